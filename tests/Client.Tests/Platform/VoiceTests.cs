/*
 * Tests voice messages from recording to playback, through the Lua-facing VoiceInterface and
 * against a real service on loopback. Most tests start a VoiceEnv, obtain a key, call the
 * component from Lua, then step frames until a callback has left a note such as "down:0:id" in
 * Got(). The service test uses HTTP directly, and the reader test works on bytes alone. The
 * engine, its download list and the capture setting are static, so two environments must not be
 * alive at once. Uploads, downloads and recording run on other threads, so results are waited for
 * and not read straight after a call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quennbrook.Engine;
using ResourceLib;
using VoiceChat;

namespace Quennbrook.Client.Tests.Platform;

public sealed class VoiceTests
{
    /// <summary>
    /// Arguments for an UploadFile call that gives -1 without a key or during a recording. Making
    /// the third argument false accepts the missing key, and making the last one true accepts the
    /// running recording; the flag test below shows both.
    /// </summary>
    private const string Ordinary6000 = "6000, true, true, false, true, false";

    [Fact]
    public void A_recorded_tone_is_uploaded_downloaded_by_another_client_and_played_back()
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey();
        Assert.Equal(new[] { "key:0" }, env.Got());
        Assert.True(VoiceInterface.bIsGetAuthKey);

        var startToStop = Stopwatch.StartNew();
        Assert.Equal(0, env.LuaInt("voice:StartRecord(true, true, true, false)"));
        // This watch starts after StartRecord returns and is read before StopRecord, so it gives
        // the shortest possible length. The outer watch spans both calls and gives the longest.
        var held = Stopwatch.StartNew();
        env.StepFor(1000);
        double heldFor = held.Elapsed.TotalSeconds;
        Assert.Equal(0, env.LuaInt("voice:StopRecord(true, true)"));
        double outer = startToStop.Elapsed.TotalSeconds;
        float length = Convert.ToSingle(env.Lua("return voice:GetVoiceLength()"));
        // The time between the two calls, however long a busy machine made the second second.
        Assert.InRange(length, heldFor - 0.05, outer + 0.05);

        Assert.Equal(0, env.LuaInt($"voice:UploadFile({Ordinary6000})"));
        // The sender's own message is fetched into its cache right after the upload.
        env.StepUntil(() => env.Got().Any(g => g.StartsWith("down:", StringComparison.Ordinal)), "the sender's own download");
        string id = (string)env.Lua("return last_id")!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(new[] { "key:0", "up:0:" + id, "down:0:" + id }, env.Got());
        // The sender's message counts as downloaded as well, so its cache list already holds the
        // id.
        Assert.Equal(new[] { id }, VoiceInterface.m_downloadFileIdList);

        // A second client: its first play only starts the download.
        env.Restart();
        env.InitWithKey();
        // The 0 means that the request was accepted, not that sound plays: the file is not in this
        // client's new folder yet. The script has to call again after the "down" note.
        Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{id}', 6000, true, true, true, false)"));
        Assert.Empty(env.Audio.Sounds);
        env.StepUntil(() => env.Got().Contains("down:0:" + id), "the download");
        Assert.True(File.Exists(Path.Combine(env.Folder, id + ".dat")));

        Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{id}', 6000, true, true, true, false)"));
        env.StepUntil(() => env.Audio.Sounds.Count == 1, "playback");
        var clip = env.Audio.Sounds[0].Clip;
        Assert.Equal(16000, clip.Frequency);
        // The tolerance is a little over one packet of 20 ms.
        Assert.InRange(clip.Length, length - 0.03f, length + 0.03f);
        // Restart sets the capture source to a 440 Hz tone, so a wrong sample rate or a scrambled
        // packet order would move the measured pitch.
        Assert.InRange(ToneFrequency(clip.Data.ToArray(), clip.Frequency), 430f, 450f);

        env.StepUntil(() => env.Got().Contains("play:0"), "the end of playback");
        Assert.Empty(env.Audio.Sounds);
    }

    /// <summary>
    /// The list holds five ids here. When the sixth arrives, the entry at index 1 goes and index 0
    /// stays, so ids 0 to 5 end as 0, 2, 3, 4, 5. The file of the dropped id is deleted with it.
    /// </summary>
    [Fact]
    public void Six_downloads_keep_the_oldest_and_drop_the_second_oldest()
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey();
        var ids = UploadTones(env, 6);
        foreach (var id in ids)
        {
            Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{id}', 6000, true, true, true, false)"));
            // Waiting for one download before asking for the next fixes the order of the list, on
            // which the expected result depends.
            env.StepUntil(() => env.Got().Contains("down:0:" + id), "download of " + id);
        }
        Assert.Equal(new[] { ids[0], ids[2], ids[3], ids[4], ids[5] }, VoiceInterface.m_downloadFileIdList);
        Assert.False(File.Exists(Path.Combine(env.Folder, ids[1] + ".dat")));
        foreach (var kept in VoiceInterface.m_downloadFileIdList)
            Assert.True(File.Exists(Path.Combine(env.Folder, kept + ".dat")));
    }

    /// <summary>
    /// With room for one, dropping index 1 as in the test above would delete the message that has
    /// just arrived. Here the older id has to go, so the list ends as the second id alone and its
    /// file can still be played.
    /// </summary>
    [Fact]
    public void A_cache_of_one_keeps_the_message_just_downloaded()
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey();
        var ids = UploadTones(env, 2);
        env.Lua("VoiceInterface.m_maxDownloadFildNum = 1");
        foreach (var id in ids)
        {
            env.LuaInt($"voice:PlayReocrdFile('{id}', 6000, true, true, true, false)");
            env.StepUntil(() => env.Got().Contains("down:0:" + id), "download of " + id);
        }
        Assert.Equal(new[] { ids[1] }, VoiceInterface.m_downloadFileIdList);
        Assert.True(File.Exists(Path.Combine(env.Folder, ids[1] + ".dat")));
        Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{ids[1]}', 6000, true, true, true, false)"));
    }

    [Fact]
    public void Answers_follow_the_flags_the_script_passes()
    {
        using var env = VoiceEnv.Start();
        // Before the key: stopping and uploading are refused unless the script says it has no key.
        env.Lua($"voice:Init('{BuildSettings.Current.VoiceAppId}', '', '{env.Server.Url}', 60000)");
        // No frame has run, so the key's answer has not been delivered yet.
        Assert.Equal(0, env.LuaInt("voice:StartRecord(true, true, true, false)"));
        // A refused stop leaves the recording running. The next call returns 0 because its first
        // flag says that no key is expected, yet it does not stop the recording either: the stop
        // after the key still gives 0, whereas stopping with nothing recording gives -1 in the
        // cases below.
        Assert.Equal(-1, env.LuaInt("voice:StopRecord(true, true)"));
        Assert.Equal(0, env.LuaInt("voice:StopRecord(false, true)"));
        Assert.Equal(-1, env.LuaInt($"voice:UploadFile({Ordinary6000})"));
        Assert.Equal(0, env.LuaInt("voice:UploadFile(6000, true, false, false, true, false)"));
        env.StepUntil(() => env.Got().Contains("key:0"), "the key");
        Assert.Equal(0, env.LuaInt("voice:StopRecord(true, true)"));

        // The order matters, because each call acts on the state left by the ones before it. The
        // first start opens a recording that lasts until the first StopRecord, so the two uploads
        // between them meet a running recording and the second StopRecord finds none.
        var cases = new (string Call, int Expected)[]
        {
            // Recording twice: the second start is an error unless the script expects "already recording".
            ("voice:StartRecord(true, true, true, false)", 0),
            ("voice:StartRecord(true, true, true, false)", -1),
            ("voice:StartRecord(true, true, true, true)", 0),
            // Uploading while recording.
            ($"voice:UploadFile({Ordinary6000})", -1),
            ("voice:UploadFile(6000, true, true, false, true, true)", 0),
            ("voice:StopRecord(true, true)", 0),
            ("voice:StopRecord(true, true)", -1),
            // Ids: empty, and one that is no service name.
            ("voice:PlayReocrdFile('', 6000, true, true, true, false)", -1),
            ("voice:PlayReocrdFile('../../etc/passwd', 6000, true, true, true, false)", -1),
            ("voice:StopPlayRecordFile(true, true)", 0),
            ("voice:StopPlayRecordFile(true, false)", -1),
            ("voice:ApplyMessageKey(6000)", 0),
        };
        foreach (var (call, expected) in cases)
            Assert.True(expected == env.LuaInt(call), call);
        // This is where the id with path parts would have landed if it had been joined to the
        // client's folder.
        Assert.False(File.Exists(Path.Combine(env.Folder, "..", "..", "etc", "passwd.dat")));
    }

    [Fact]
    public void Failed_service_answers_reach_the_callbacks_with_failure_codes_and_leave_no_file()
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey(appKey: "not-the-key");
        // The refused key still reaches the script as a callback, with its own code, and the flag
        // for a granted key stays false.
        Assert.Equal(new[] { "key:" + VoiceCode.KEY_FAILED }, env.Got());
        Assert.False(VoiceInterface.bIsGetAuthKey);

        env.Restart();
        env.InitWithKey();
        string missing = new('a', 32);
        Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{missing}', 6000, true, true, true, false)"));
        env.StepUntil(() => env.Got().Any(g => g.StartsWith("down:", StringComparison.Ordinal)), "the failed download");
        Assert.Contains($"down:{VoiceCode.DOWNLOAD_FAILED}:{missing}", env.Got());

        // A stored file that is no voice message.
        string corrupt = new('b', 32);
        // Writing straight into the storage folder goes round the checks made on upload, so the
        // refusal has to come when the message is fetched. The id has the usual 32 hex digits and
        // is therefore not refused for its form.
        File.WriteAllBytes(Path.Combine(env.Server.Storage, corrupt + ".dat"), Encoding.ASCII.GetBytes("QBVM this is not a message"));
        env.LuaInt($"voice:PlayReocrdFile('{corrupt}', 6000, true, true, true, false)");
        env.StepUntil(() => env.Got().Contains($"down:{VoiceCode.DOWNLOAD_FAILED}:{corrupt}"), "the refused download");

        Assert.Empty(VoiceInterface.m_downloadFileIdList);
        // The pattern also catches names with something after ".dat", so a partly written download
        // would fail the test too.
        Assert.Empty(Directory.GetFiles(env.Folder, "*.dat*"));
    }

    /// <summary>
    /// "cut" ends the body after 100 of 1000 announced bytes, and "silent" holds the connection
    /// open without a reply. Both must end in the same failure code and leave no file behind.
    /// </summary>
    [Theory]
    [InlineData("cut")]
    [InlineData("silent")]
    public void A_download_cut_half_way_or_never_answered_fails_within_its_time_out(string mode)
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey();
        using var fake = new BrokenService(mode);
        // Point the engine at the broken service with the key already granted.
        env.Lua($"voice:Init('{BuildSettings.Current.VoiceAppId}', '', '{fake.Url}', 60000)");
        var engine = VoiceInterface.m_voiceengine!;
        // The broken service cannot grant a key, and without one the download would not get as far
        // as the network. The field is found by name, so renaming _key in VoiceEngine makes
        // GetField return null and this line throw.
        typeof(VoiceEngine).GetField("_key", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(engine, "k");
        string id = new('c', 32);
        // The call allows 500 ms and the wait below 5000 ms, so a download that ignored its own
        // limit would fail the test.
        Assert.Equal(0, env.LuaInt($"voice:PlayReocrdFile('{id}', 500, true, true, true, false)"));
        env.StepUntil(() => env.Got().Contains($"down:{VoiceCode.DOWNLOAD_FAILED}:{id}"), "the failed download", timeoutMs: 5000);
        Assert.Empty(Directory.GetFiles(env.Folder, "*.dat*"));
    }

    [Fact]
    public void Without_a_capture_source_or_a_permission_recording_is_refused()
    {
        using var env = VoiceEnv.Start();
        env.InitWithKey();
        AudioCapture.Setting = "none";
        Assert.Equal(-1, env.LuaInt("voice:StartRecord(true, true, true, false)"));
        Assert.False(VoiceInterface.m_voiceengine!.IsRecording);

        // A working source is put back first, so that the next refusal comes from the permission
        // answer and not from a missing microphone.
        AudioCapture.Setting = "tone";
        env.Sdk.Activity.PermissionAnswer = 1;
        Assert.Equal(-1, env.LuaInt("voice:StartRecord(true, true, true, false)"));
        // Playing is refused as well while the permission is denied.
        Assert.Equal(-1, env.LuaInt($"voice:PlayReocrdFile('{new string('d', 32)}', 6000, true, true, true, false)"));
        Assert.False(VoiceInterface.m_voiceengine.IsRecording);
    }

    [Fact]
    public void Without_a_voice_engine_every_operation_gives_its_neutral_answer_and_each_frame_says_so()
    {
        using var env = VoiceEnv.Start();
        VoiceEngine.Available = false;
        try
        {
            // The component has to be built anew while the engine is unavailable. Restart also
            // runs one frame, so the log is cleared after it to keep that frame out of the count
            // of three.
            env.Restart();
            env.Sdk.ClearLog();
            env.Lua($"voice:Init('a', '', '{env.Server.Url}', 60000)");
            var cases = new (string Call, double Expected)[]
            {
                ("voice:ApplyMessageKey(6000)", 4097),
                ("voice:StartRecord(true, true, true, false)", -1),
                ("voice:StopRecord(true, true)", -1),
                ($"voice:UploadFile({Ordinary6000})", -1),
                ($"voice:PlayReocrdFile('{new string('e', 32)}', 6000, true, true, true, false)", -1),
                ("voice:StopPlayRecordFile(true, true)", -1),
                ("voice:GetVoiceLength()", 0),
            };
            foreach (var (call, expected) in cases)
                Assert.True(expected == Convert.ToDouble(env.Lua("return " + call)), call);
            env.Sdk.Step(3);
            Assert.Equal(3, env.Sdk.Log.Count(l => l.Contains("m_voiceengine is null", StringComparison.Ordinal)));
            Assert.Empty(env.Got());
        }
        finally { VoiceEngine.Available = true; }
    }

    /// <summary>
    /// Covers a missing key, a wrong key, a message over the limit, bytes that are no message, and
    /// ids that name no stored file. With the limit at 4000 bytes, half a second of tone fits and
    /// five seconds does not.
    /// </summary>
    [Fact]
    public async Task The_service_refuses_what_it_must_and_stays_inside_its_folder()
    {
        using var env = VoiceEnv.Start(maxMessageBytes: 4000);
        using var http = new HttpClient { BaseAddress = new Uri(env.Server.Url) };
        var message = VoiceMessageWriter.EncodeAll(Tone(440, 0.5f), 16000);

        var noKey = await http.PostAsync("upload", new ByteArrayContent(message));
        Assert.Equal(HttpStatusCode.Forbidden, noKey.StatusCode);
        Assert.Contains("12292", await noKey.Content.ReadAsStringAsync());

        using var client = new VoiceServiceClient(new Uri(env.Server.Url));
        var (key, _) = await client.ApplyKeyAsync(BuildSettings.Current.VoiceAppId, BuildSettings.Current.VoiceAppKey, "1", 5000);
        Assert.NotNull(key);
        var (badKey, _) = await client.ApplyKeyAsync(BuildSettings.Current.VoiceAppId, "wrong", "1", 5000);
        Assert.Null(badKey);

        var (tooBig, why) = await client.UploadAsync(key!, VoiceMessageWriter.EncodeAll(Tone(440, 5f), 16000), 5000);
        Assert.Null(tooBig);
        Assert.Contains("413", why);
        var (garbage, _) = await client.UploadAsync(key!, new byte[100], 5000);
        Assert.Null(garbage);

        var (id, _) = await client.UploadAsync(key!, message, 5000);
        Assert.NotNull(id);
        var (again, _) = await client.UploadAsync(key!, message, 5000);
        // Uploading the same bytes twice gives the same id, so the folder holds a single file at
        // the end.
        Assert.Equal(id, again);
        var (bytes, _) = await client.DownloadAsync(key!, id!, 5000);
        Assert.Equal(message, bytes);

        foreach (var path in new[] { "download/" + new string('f', 32), "download/..%2F..%2Fetc%2Fpasswd", "download/%2E%2E" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            req.Headers.Add(VoiceServiceClient.KEY_HEADER, key);
            var resp = await http.SendAsync(req);
            Assert.True(resp.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, path);
            Assert.Contains("4103", await resp.Content.ReadAsStringAsync());
        }
        // The id exists this time, so the 403 comes from the missing key header.
        using (var req = new HttpRequestMessage(HttpMethod.Get, "download/" + id))
            Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(req)).StatusCode);
        // Exactly one file also shows that the refused uploads left nothing in the folder.
        Assert.Equal(new[] { id + ".dat" }, Directory.GetFiles(env.Server.Storage).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each entry changes one thing in a valid message. The offsets follow the header: version at
    /// byte 4, sample rate at 6, sample count at 12, and the first packet's two length bytes at 20.
    /// A change in that layout has to be carried over here, or an entry may damage something other
    /// than its label says. Most entries write into the array they are given, so the caller passes
    /// a copy.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "magic", b => { b[0] = (byte)'X'; return b; } },
        { "version", b => { b[4] = 9; return b; } },
        { "rate", b => { BitConverter.TryWriteBytes(b.AsSpan(6), 44100); return b; } },
        { "samples beyond the packets", b => { BitConverter.TryWriteBytes(b.AsSpan(12), 999_999); return b; } },
        { "cut packet", b => b[..^5] },
        { "trailing bytes", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        { "empty packet", b => { b[20] = 0; b[21] = 0; return b; } },
        { "header only", b => b[..12] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void The_reader_refuses_a_damaged_message(string what, Func<byte[], byte[]> damage)
    {
        var good = VoiceMessageWriter.EncodeAll(Tone(300, 0.2f), 16000);
        // Proves that the message is valid before it is damaged, so the exception below comes from
        // the damage. 0.2 s at 16000 Hz is 3200 samples, which makes 10 packets of 320.
        Assert.Equal(10, VoiceMessageFile.Check(good).PacketCount);
        Assert.Throws<VoiceFormatException>(() => VoiceMessageFile.Decode(damage(good.ToArray()), out _));
        _ = what;
    }

    /// <summary>
    /// Uploads through a client of its own, so the tested component's cache stays empty and the
    /// script notes nothing. Blocking on the tasks keeps the test on the thread that owns the Lua
    /// VM.
    /// </summary>
    private static string[] UploadTones(VoiceEnv env, int count)
    {
        using var client = new VoiceServiceClient(new Uri(env.Server.Url));
        var (key, _) = client.ApplyKeyAsync(BuildSettings.Current.VoiceAppId, BuildSettings.Current.VoiceAppKey, "seed", 5000).GetAwaiter().GetResult();
        var ids = new string[count];
        for (int i = 0; i < count; i++)
            ids[i] = client.UploadAsync(key!, VoiceMessageWriter.EncodeAll(Tone(200 + 50 * i, 0.3f), 16000), 5000).GetAwaiter().GetResult().FileId!;
        return ids;
    }

    private static float[] Tone(float hz, float seconds)
    {
        using var src = new ToneCaptureSource(hz, 16000);
        // Half a second gives 8000 samples; a fraction of a sample is cut off.
        var pcm = new float[(int)(seconds * 16000)];
        src.Read(pcm);
        return pcm;
    }

    // Zero crossings over the middle of the clip, away from the codec's start-up.
    private static float ToneFrequency(float[] pcm, int rate)
    {
        int from = pcm.Length / 10, to = pcm.Length * 9 / 10, crossings = 0;
        // Zero counts as positive, so a sample of exactly 0 between a negative and a positive one
        // adds one crossing, not two.
        for (int i = from + 1; i < to; i++)
            if ((pcm[i - 1] < 0) != (pcm[i] < 0)) crossings++;
        // A tone crosses zero twice per cycle. For one second at 16000 Hz the window is 12800
        // samples, or 0.8 s; 440 Hz gives about 704 crossings there, and 704 / 2 / 0.8 = 440.
        return crossings / 2f / ((to - from) / (float)rate);
    }

    /// <summary>An HTTP peer that announces a body and stops half-way ("cut"), or never answers ("silent").</summary>
    private sealed class BrokenService : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known once the listener has started;
        /// Url is therefore built after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Keeps accepted connections referenced and open, which is what makes the "silent" mode
        /// hang. The accept loop and Dispose use the list from different threads, hence the lock.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public BrokenService(string mode)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient c;
                    // Cancelling the token or stopping the listener makes the accept throw, and
                    // that ends the loop.
                    try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (Exception) { return; }
                    lock (_held) _held.Add(c);
                    if (mode != "cut") continue;
                    var s = c.GetStream();
                    var buf = new byte[4096];
                    // Takes in the request before answering, so that the client gets a proper
                    // reply header and fails on the short body.
                    _ = await s.ReadAsync(buf);
                    var head = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: 1000\r\n\r\n"u8.ToArray();
                    await s.WriteAsync(head);
                    await s.WriteAsync(new byte[100]);
                    c.Close();
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            // Accepting is stopped before the held connections are closed. Connections that "cut"
            // has already closed are disposed again, which TcpClient allows.
            _stop.Cancel();
            _listener.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
