/*
 * Records, sends, fetches and plays voice messages for one caller thread, with slow work pushed to
 * the background. SetAppInfo and SetServerInfo come before Init, then SetMode, then
 * ApplyMessageKey; transfers and StopRecording are refused until a key has arrived. Key requests,
 * uploads and downloads run as tasks that put a closure in a queue, and Poll runs those closures,
 * so the key and the events change on the polling thread. Recorder writes samples from a thread of
 * its own, while Player decodes on a worker and is started and watched by Poll.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quennbrook.Engine;

namespace VoiceChat;

/// <summary>The voice engine's answers and event codes.</summary>
public static class VoiceCode
{
    /// <summary>
    /// For key requests, transfers and playback this means the work was accepted. Its outcome
    /// follows as one of the event codes below.
    /// </summary>
    public const int SUCCESS = 0;
    public const int PARAM_MISSING = 4097;
    public const int ALREADY_RECORDING = 4100;
    public const int WRONG_STATE = 4102;
    public const int PARAM_INVALID = 4103;
    /// <summary>No capture source could be opened.</summary>
    public const int CAPTURE_UNAVAILABLE = 4104;
    public const int KEY_NEEDED = 12292;

    /// <summary>
    /// From here on the codes are event results raised by Poll, not immediate answers.
    /// </summary>
    public const int KEY_GRANTED = 12289;
    public const int KEY_FAILED = 12290;
    public const int UPLOAD_DONE = 12293;
    public const int UPLOAD_FAILED = 12294;
    public const int DOWNLOAD_DONE = 12295;
    public const int DOWNLOAD_FAILED = 12296;
    public const int PLAY_DONE = 12297;
    public const int PLAY_FAILED = 12298;
}

public enum VoiceMode
{
    /// <summary>Not chosen yet.</summary>
    None,

    /// <summary>Recorded messages: record, upload, download, play.</summary>
    Messages,
}

/// <summary>
/// Our voice-chat engine in message mode. Calls answer at once with a <see cref="VoiceCode"/>;
/// the slow part of each (the service, the recorder) runs on worker threads that queue their
/// results, and <see cref="Poll"/> raises the events on the caller's thread.
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    /// <summary>Message recordings are speech band.</summary>
    public const int SAMPLE_RATE = 16000;

    /// <summary>Longest recording; the recorder stops taking samples after it.</summary>
    public const int MAX_RECORD_SECONDS = 60;

    /// <summary>
    /// Message ids are 32 lowercase hex digits. DownloadRecordedFile tests an id against this
    /// before it is sent to the service.
    /// </summary>
    private static readonly Regex s_fileId = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    private static VoiceEngine? s_engine;
    private static bool s_available = true;

    /// <summary>
    /// The one channel from the worker tasks back to the polling thread. Tasks add closures and
    /// touch no other field of the engine, which is why the remaining fields need no lock.
    /// </summary>
    private readonly ConcurrentQueue<Action> _events = new();
    private VoiceServiceClient? _service;
    private string _appId = string.Empty, _appKey = string.Empty, _openId = string.Empty, _address = string.Empty;
    private bool _initialised;
    /// <summary>
    /// Null until a key is granted, and null again after each successful Init.
    /// </summary>
    private string? _key;
    /// <summary>
    /// Non-null from a successful start until the stop or disposal, which is what makes the other
    /// calls answer ALREADY_RECORDING.
    /// </summary>
    private Recorder? _recorder;
    private Player? _player;

    private VoiceEngine() { }

    /// <summary>The process's engine, or null when voice is switched off (<see cref="Available"/>).</summary>
    public static VoiceEngine? GetEngine() => s_available ? s_engine ??= new VoiceEngine() : null;

    /// <summary>False: <see cref="GetEngine"/> gives none, as on a build without the voice package.</summary>
    public static bool Available
    {
        get => s_available;
        set
        {
            s_available = value;
            // Switching off ends the running engine at once. Switching on again creates nothing by
            // itself; the next GetEngine call does.
            if (!value) Shutdown();
        }
    }

    /// <summary>Ends the engine: recording and playback stop, queued events are dropped.</summary>
    public static void Shutdown()
    {
        s_engine?.Dispose();
        s_engine = null;
    }

    public VoiceMode Mode { get; private set; }

    /// <summary>True once the service granted a message key.</summary>
    public bool HasKey => _key != null;

    public bool IsRecording => _recorder != null;

    public bool IsPlaying => _player != null;

    public event Action<int>? ApplyMessageKeyComplete;
    public event Action<int, string, string>? UploadComplete;
    public event Action<int, string, string>? DownloadComplete;
    public event Action<int, string>? PlayComplete;

    public void SetAppInfo(string appId, string appKey, string openId)
    {
        _appId = appId ?? string.Empty;
        _appKey = appKey ?? string.Empty;
        _openId = openId ?? string.Empty;
    }

    /// <summary>The service's base address ("http://host:port/"); <paramref name="extra"/> is unused.</summary>
    public void SetServerInfo(string address, string extra)
    {
        _address = address ?? string.Empty;
    }

    public int Init()
    {
        // Refusals leave an earlier service and key untouched, because nothing is replaced until
        // the checks have passed. The address must be absolute and use http or https.
        if (_appId.Length == 0 || _address.Length == 0) return VoiceCode.PARAM_MISSING;
        if (!Uri.TryCreate(_address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return VoiceCode.PARAM_INVALID;
        _service?.Dispose();
        _service = new VoiceServiceClient(uri);
        _initialised = true;
        // A key obtained through the earlier service is dropped, so ApplyMessageKey must be called
        // again after a new Init.
        _key = null;
        return VoiceCode.SUCCESS;
    }

    public int SetMode(VoiceMode mode)
    {
        if (!_initialised) return VoiceCode.WRONG_STATE;
        Mode = mode;
        return VoiceCode.SUCCESS;
    }

    public int ApplyMessageKey(int timeoutMs)
    {
        if (!_initialised || Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        if (timeoutMs <= 0) return VoiceCode.PARAM_INVALID;
        var service = _service!;
        // Copied before the task starts, so a later SetAppInfo cannot change a request that is
        // already on its way.
        string appId = _appId, appKey = _appKey, openId = _openId;
        _ = Task.Run(async () =>
        {
            var (key, _) = await service.ApplyKeyAsync(appId, appKey, openId, timeoutMs).ConfigureAwait(false);
            _events.Enqueue(() =>
            {
                // The key is stored before the event is raised, so a handler sees HasKey as true.
                // A failed request leaves a key granted earlier in place.
                if (key != null) _key = key;
                ApplyMessageKeyComplete?.Invoke(key != null ? VoiceCode.KEY_GRANTED : VoiceCode.KEY_FAILED);
            });
        });
        return VoiceCode.SUCCESS;
    }

    /// <summary>Raises the events that finished work queued since the last poll.</summary>
    public void Poll()
    {
        // Finished also starts the sound once decoding is done, so playback does not begin without
        // polling.
        if (_player != null && _player.Finished(out int code))
        {
            string path = _player.Path;
            _player.Dispose();
            // Cleared before the event, so a handler can start the next message right away without
            // it being disposed here afterwards.
            _player = null;
            PlayComplete?.Invoke(code, path);
        }
        // The count is taken once. With three events queued and a handler whose new request
        // finishes at once, the three are raised and the fourth waits for the next poll, so a poll
        // cannot run on without end.
        int n = _events.Count;
        while (n-- > 0 && _events.TryDequeue(out var raise)) raise();
    }

    public int StartRecording(string path)
    {
        // The busy check comes first, then mode, then path. VoiceInterface predicts the answer in
        // the same order, so a reordering here must be made there as well.
        if (_recorder != null) return VoiceCode.ALREADY_RECORDING;
        if (Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        if (string.IsNullOrEmpty(path)) return VoiceCode.PARAM_MISSING;
        var source = AudioCapture.Open(SAMPLE_RATE, out var problem);
        if (source == null)
        {
            EngineLog.Warning("voice: " + problem);
            return VoiceCode.CAPTURE_UNAVAILABLE;
        }
        try { _recorder = new Recorder(path, source); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No Recorder exists to own the capture source when its constructor fails, so the
            // source has to be released here.
            source.Dispose();
            EngineLog.Warning("voice: cannot record into " + path + ": " + e.Message);
            return VoiceCode.PARAM_INVALID;
        }
        return VoiceCode.SUCCESS;
    }

    public int StopRecording()
    {
        if (Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        // A refusal for want of a key leaves the recorder running; a later call can still stop it
        // and keep the message.
        if (_key == null) return VoiceCode.KEY_NEEDED;
        if (_recorder == null) return VoiceCode.WRONG_STATE;
        var r = _recorder;
        // Cleared before Stop, so a recording that could not be saved does not block the next one.
        // Stop waits for the recorder thread and therefore holds the caller for that time.
        _recorder = null;
        return r.Stop() ? VoiceCode.SUCCESS : VoiceCode.PARAM_INVALID;
    }

    public int UploadRecordedFile(string path, int timeoutMs)
    {
        int refused = CheckTransfer(path);
        if (refused != VoiceCode.SUCCESS) return refused;
        byte[] bytes;
        try
        {
            // Read and checked on the caller's thread before the task starts. The upload works on
            // this copy, so a new recording into the same path cannot change what is sent.
            bytes = File.ReadAllBytes(path);
            VoiceMessageFile.Check(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or VoiceFormatException)
        {
            return VoiceCode.PARAM_INVALID;
        }
        if (timeoutMs <= 0) return VoiceCode.PARAM_INVALID;
        var service = _service!;
        string key = _key!;
        _ = Task.Run(async () =>
        {
            var (fileId, _) = await service.UploadAsync(key, bytes, timeoutMs).ConfigureAwait(false);
            // A failed upload reports an empty id and not null, so handlers can read its length
            // without a test.
            _events.Enqueue(() => UploadComplete?.Invoke(fileId != null ? VoiceCode.UPLOAD_DONE : VoiceCode.UPLOAD_FAILED, path, fileId ?? string.Empty));
        });
        return VoiceCode.SUCCESS;
    }

    public int DownloadRecordedFile(string fileId, string path, int timeoutMs)
    {
        int refused = CheckTransfer(fileId);
        if (refused != VoiceCode.SUCCESS) return refused;
        // Tested after CheckTransfer, so an empty id answers PARAM_MISSING and a malformed one,
        // such as "abc", PARAM_INVALID.
        if (!s_fileId.IsMatch(fileId) || string.IsNullOrEmpty(path) || timeoutMs <= 0) return VoiceCode.PARAM_INVALID;
        var service = _service!;
        string key = _key!;
        _ = Task.Run(async () =>
        {
            // The event is queued after the file has its final name, so a handler can play it at
            // once.
            bool ok = await DownloadInto(service, key, fileId, path, timeoutMs).ConfigureAwait(false);
            _events.Enqueue(() => DownloadComplete?.Invoke(ok ? VoiceCode.DOWNLOAD_DONE : VoiceCode.DOWNLOAD_FAILED, path, fileId));
        });
        return VoiceCode.SUCCESS;
    }

    public int PlayRecordedFile(string path)
    {
        if (_recorder != null) return VoiceCode.ALREADY_RECORDING;
        if (Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        if (string.IsNullOrEmpty(path)) return VoiceCode.PARAM_MISSING;
        // A missing file is refused here at once. One that exists but cannot be decoded is
        // accepted and reported later as PLAY_FAILED.
        if (!File.Exists(path)) return VoiceCode.PARAM_INVALID;
        // A message still playing is cut off and raises no PlayComplete; the event will come for
        // the new one.
        _player?.Dispose();
        _player = new Player(path);
        return VoiceCode.SUCCESS;
    }

    public int StopPlayFile()
    {
        if (Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        // Raises no PlayComplete either, and succeeds when nothing is playing.
        _player?.Dispose();
        _player = null;
        return VoiceCode.SUCCESS;
    }

    /// <summary>Bytes of a message file; 0 when it is missing.</summary>
    public long GetFileSize(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    /// <summary>Seconds of a message file; 0 when it is missing or no message.</summary>
    public float GetFileSeconds(string path)
    {
        try { return VoiceMessageFile.ReadInfo(path).Seconds; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or VoiceFormatException) { return 0f; }
    }

    public void Dispose()
    {
        // Abort throws the unfinished recording away, where Stop would save it.
        _recorder?.Abort();
        _recorder = null;
        _player?.Dispose();
        _player = null;
        _service?.Dispose();
        _service = null;
        _events.Clear();
    }

    // Upload and download share the order of refusals: mode, key, missing, then a busy recorder.
    private int CheckTransfer(string? param)
    {
        // The order decides the answer when several things are wrong: without a key, an empty
        // parameter still gives KEY_NEEDED.
        if (Mode != VoiceMode.Messages) return VoiceCode.WRONG_STATE;
        if (_key == null) return VoiceCode.KEY_NEEDED;
        if (string.IsNullOrEmpty(param)) return VoiceCode.PARAM_MISSING;
        if (_recorder != null) return VoiceCode.ALREADY_RECORDING;
        return VoiceCode.SUCCESS;
    }

    // The cache never holds a half file: the bytes go to a side file, are checked, then take the name.
    private static async Task<bool> DownloadInto(VoiceServiceClient service, string key, string fileId, string path, int timeoutMs)
    {
        var (bytes, problem) = await service.DownloadAsync(key, fileId, timeoutMs).ConfigureAwait(false);
        if (bytes == null)
        {
            EngineLog.Warning($"voice: download of {fileId} failed: {problem}");
            return false;
        }
        try { VoiceMessageFile.Check(bytes); }
        catch (VoiceFormatException e)
        {
            EngineLog.Warning($"voice: download of {fileId} is no voice message: {e.Message}");
            return false;
        }
        string part = path + ".part";
        try
        {
            await File.WriteAllBytesAsync(part, bytes).ConfigureAwait(false);
            // The side file lies in the same folder, so this is a rename. An older copy under the
            // name is replaced, and stays untouched if an earlier step fails.
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"voice: cannot store {fileId}: {e.Message}");
            try { File.Delete(part); } catch (IOException) { }
            return false;
        }
    }

    /// <summary>Takes samples from the capture source at the clock's pace on a thread of its own.</summary>
    private sealed class Recorder
    {
        private readonly string _path;
        private readonly string _part;
        private readonly IAudioCaptureSource _source;
        private readonly FileStream _file;
        private readonly VoiceMessageWriter _writer;
        private readonly Thread _thread;
        // Runs from the start call, not from the thread's start: a thread started late on a busy
        // machine would otherwise cut off the message's first moments.
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Set by the caller's thread and read by the recorder thread, hence volatile. _failure
        /// goes the other way and needs no such mark, because it is read after Join.
        /// </summary>
        private volatile bool _stop;
        private Exception? _failure;

        public Recorder(string path, IAudioCaptureSource source)
        {
            _path = path;
            _part = path + ".part";
            _source = source;
            // Opened in the constructor, on the caller's thread, so that a folder that cannot be
            // written makes StartRecording fail at once. An existing message under the final name
            // is not touched yet.
            _file = new FileStream(_part, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            _writer = new VoiceMessageWriter(_file, source.SampleRate);
            _thread = new Thread(Run) { IsBackground = true, Name = "voice recorder" };
            _thread.Start();
        }

        private void Run()
        {
            // A fiftieth of a second per read, 320 samples at 16000 Hz. The limit at that rate is
            // 16000 × 60 = 960000 samples.
            var buffer = new float[_source.SampleRate / 50];
            long taken = 0, limit = (long)_source.SampleRate * MAX_RECORD_SECONDS;
            try
            {
                while (true)
                {
                    // Read before the due count is worked out, so one more pass follows the stop
                    // request and collects the samples up to that moment. Testing _stop at the end
                    // instead could drop the last few milliseconds.
                    bool last = _stop;
                    // The number of samples that should exist by now: half a second at 16000 Hz
                    // makes 8000, taken in 25 reads of 320. After a delay the next pass catches
                    // up. At the limit nothing more is due and the thread idles until it is
                    // stopped.
                    long due = Math.Min(limit, (long)(_clock.Elapsed.TotalSeconds * _source.SampleRate));
                    while (taken < due)
                    {
                        int want = (int)Math.Min(buffer.Length, due - taken);
                        int got = _source.Read(buffer.AsSpan(0, want));
                        // The source has nothing at the moment. The pass ends here, and the next
                        // one works out the due count from the clock again, so the missing samples
                        // are asked for once more.
                        if (got <= 0) { due = taken; break; }
                        _writer.Write(buffer.AsSpan(0, got));
                        taken += got;
                    }
                    if (last) break;
                    Thread.Sleep(10);
                }
            }
            catch (Exception e) { _failure = e; }
        }

        /// <summary>Ends the recording and puts the file in place; false when it could not be written.</summary>
        public bool Stop()
        {
            _stop = true;
            // After this the thread no longer uses the writer, the file or the source, so they can
            // be finished and released here.
            _thread.Join();
            try
            {
                if (_failure != null) throw _failure;
                _writer.Finish();
                // Closed before the move, because Windows does not rename a file that is open
                // without delete sharing.
                _file.Dispose();
                File.Move(_part, _path, overwrite: true);
                return true;
            }
            catch (Exception e)
            {
                EngineLog.Warning("voice: the recording failed: " + e.Message);
                // The file must be closed before the side file can be deleted. A message saved
                // earlier under the final name remains.
                _file.Dispose();
                TryDelete(_part);
                return false;
            }
            finally
            {
                _writer.Dispose();
                _source.Dispose();
            }
        }

        public void Abort()
        {
            _stop = true;
            // The thread has to end first, or it could write to a file that is already closed.
            _thread.Join();
            _writer.Dispose();
            _file.Dispose();
            _source.Dispose();
            TryDelete(_part);
        }
    }

    /// <summary>One message being played through the engine's audio: decoded on a worker, then heard.</summary>
    private sealed class Player : IDisposable
    {
        private readonly Task<(AudioClip? Clip, string? Problem)> _decode;
        private SceneObject? _object;
        private AudioSource? _source;

        public Player(string path)
        {
            Path = path;
            _decode = Task.Run(() =>
            {
                // Expected failures become a text in the result, so Finished can report them as an
                // event and does not meet them as an exception.
                try
                {
                    var pcm = VoiceMessageFile.Decode(File.ReadAllBytes(path), out int rate);
                    return ((AudioClip?)new AudioClip(System.IO.Path.GetFileName(path), pcm.Length, 1, rate, pcm), (string?)null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or VoiceFormatException)
                {
                    return (null, e.Message);
                }
            });
        }

        public string Path { get; }

        /// <summary>The clip being heard, once decoded.</summary>
        public AudioClip? Clip => _source?.Clip;

        /// <summary>True when playback is over, with its event code; starts playback once decoded.</summary>
        public bool Finished(out int code)
        {
            code = VoiceCode.PLAY_DONE;
            // No source yet means the sound has not started: the message is still being decoded,
            // has just become ready or could not be decoded.
            if (_source == null)
            {
                // Reading Result before completion would block the polling thread, so the answer
                // is "not finished" until the worker is done.
                if (!_decode.IsCompleted) return false;
                var (clip, problem) = _decode.Result;
                if (clip == null)
                {
                    EngineLog.Warning($"voice: cannot play {Path}: {problem}");
                    code = VoiceCode.PLAY_FAILED;
                    return true;
                }
                // Scene objects are created here, on the polling thread, and not in the decoding
                // task. Keeping the object across loads stops a scene change from cutting the
                // message off.
                _object = new SceneObject("VoicePlayback");
                World.KeepAcrossLoads(_object);
                _source = _object.Add<AudioSource>();
                _source.Clip = clip;
                _source.Play();
                return false;
            }
            // A paused source is not playing either, so both are tested; otherwise a pause would
            // be reported as the end of the message.
            return !_source.IsPlaying && !_source.IsPaused;
        }

        public void Dispose()
        {
            // The object may already have been destroyed elsewhere, which the test allows for. A
            // decode still running is not cancelled; its result is simply not used.
            if (_object != null && !_object.IsDestroyed) World.DestroyNow(_object);
            _object = null;
            _source = null;
        }
    }

    private static void TryDelete(string path)
    {
        // Used while cleaning up after a failed or aborted recording, where a side file that
        // cannot be deleted must not turn into a new error.
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
