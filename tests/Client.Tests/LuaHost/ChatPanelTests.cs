using System.Numerics;
using System.Text;
using Quennbrook.DevServer.Voice;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Tests.Shared;
using Quennbrook.UI;
using ResourceLib;
using VoiceChat;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The sample game's chat panel in the real VM: the map is entered by its event, a fake connection
/// echoes every sent line back as the server would, and voice messages go to a real voice service.
/// </summary>
public sealed class ChatPanelTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // Lines the panel asked to send; each comes back as the server's push, own lines included.
    // It stands in for the world's connection, logged in.
    private const string FakeConnection = """
        sent = {}
        Events.handlers['ChatSend'] = nil
        require('World.WorldNet').loggedIn = true
        Events.On('ChatSend', function(text)
            sent[#sent + 1] = text
            Events.Fire('ChatReceived', 7, MapScreen.heroName, text)
        end)
        """;

    /// <summary>The client with the panel's art, the word list, on the map, with the chat open and its rows made.</summary>
    private sealed class ChatEnv : IDisposable
    {
        private readonly TestFolder _data = new("qb-chat-data-");
        private readonly string _oldPersistent = AppPaths.PersistentDataPath;
        private readonly SceneObject? _voiceRoot;

        public ChatEnv(VoiceServer? voice = null)
        {
            Env = new LuaHostEnv();
            foreach (var folder in new[] { "main", "comatlas" })
                SampleWorld.CopyFolder(Path.Combine(Resources.ResourceEnv.ContentFolder(), folder), Path.Combine(Env.Content, folder));
            // The game's components by name, as the program registers them (the rows are clones).
            ComponentTypes.RegisterAssembly(typeof(SymbolLabel).Assembly);
            StringUtil.s_illegalWords = "cheat,外挂";
            StringUtil._InitIllegalWordsLib();
            if (voice != null)
            {
                VoiceInterface.ResetForTests();
                AudioCapture.Setting = "tone:440";
                AppPaths.PersistentDataPath = _data.Path;
                _voiceRoot = new SceneObject("VoiceRoot");
                _voiceRoot.Add<SDKHelper>();
                _voiceRoot.Add<VoiceInterface>();
            }
            Env.Pack();
            // The HUD's art ships inside the package, as its bundle's bytes.
            var art = Directory.GetFiles(Path.Combine(Env.CacheRoot, "main"), "ui_loading.*").Single();
            Directory.CreateDirectory(Path.Combine(Env.BuiltinRoot, "main"));
            File.Copy(art, Path.Combine(Env.BuiltinRoot, "main", "ui_loading.bytes"));
            BuiltinResources.ClearCache();
            Env.Start();
            Env.Host.Step();
            if (voice != null) Lua($"require('Common.Login').voice = {{ url = '{voice.Url}', appId = '{BuildSettings.Current.VoiceAppId}' }}");
            Lua("MapScreen.heroName = 'Aria'; Events.Fire('MapEntered', 'field_01', SceneObject.New('Hero'))");
            Env.Host.Step();
            Lua(FakeConnection);
            Root = UIRoot.All.Single(r => r.Owner.Find("ChatHud") != null);
            Window = Root.Owner.Find("ChatHud/ChatPanel")!;
            Assert.False(Window.ActiveSelf);
            // The test is the pointer: a held button stays held across frames.
            Root.Camera!.Owner.Get<EventCamera>()!.UseEngineInput = false;
            Click("ChatHud/ChatButton");
            Assert.True(State("chatOpen") == "true", "the chat did not open; errors: " + string.Join(" | ", Env.Errors) + " " + string.Join(" | ", Env.ScriptErrors.Select(e => e.Message)));
            Until(() => State("chatRows") == "10" && (bool)Lua("return require('Chat.ChatPanel').listReady")!, "the history's rows");
        }

        public LuaHostEnv Env { get; }

        public UIRoot Root { get; }

        public SceneObject Window { get; }

        public TextInput Input => Window.Find("ChatInput")!.Get<TextInput>()!;

        public Label Notice => Window.Find("ChatNotice")!.Get<Label>()!;

        public UIScrollViewEx List => Window.Find("History/HistoryView")!.Get<UIScrollViewEx>()!;

        public object? Lua(string code) => Env.VM.DoString(code, "=test") is { Length: > 0 } r ? r[0] : null;

        public string? State(string field) => Lua("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil") as string;

        public string[] Sent() => ((string)Lua("return table.concat(sent, '\\n')")!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        public void Until(Func<bool> done, string what) =>
            Assert.True(Deadline.Until(done, Limit, () => { Env.Host.Step(); Thread.Sleep(1); }),
                what + " did not come; errors: " + string.Join(" | ", Env.Errors) + " " + string.Join(" | ", Env.ScriptErrors.Select(e => e.Message)));

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Env.Host.Step();
        }

        /// <summary>Steps frames for <paramref name="ms"/> of real time (the recorder keeps to the clock).</summary>
        public void For(int ms)
        {
            var until = DateTime.UtcNow.AddMilliseconds(ms);
            while (DateTime.UtcNow < until)
            {
                Env.Host.Step();
                Thread.Sleep(5);
            }
        }

        public Vector2 Point(SceneObject go)
        {
            var p = Vector3.Zero;
            for (var o = go; o != null && o.Get<UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
            return new Vector2(640 + p.X, 360 - p.Y);
        }

        public void Press(SceneObject go, bool down)
        {
            Root.Camera!.Owner.Get<EventCamera>()!.ProcessPointer(Point(go), down);
            Env.Host.Step();
        }

        public void Click(string path) => Click(Root.Owner.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path));

        public void Click(SceneObject go)
        {
            Press(go, true);
            Press(go, false);
        }

        /// <summary>The row objects the list made, and what each shows.</summary>
        public List<(SceneObject Go, string Text, SymbolLabel Symbols)> Rows() =>
            List._itemList.Select(go => (go, go.Find("Text")!.Get<Label>()!.Text, go.Find("Text")!.Get<SymbolLabel>()!)).ToList();

        /// <summary>Rows whose centre lies inside the history's clip region now.</summary>
        public List<(SceneObject Go, string Text, SymbolLabel Symbols)> VisibleRows()
        {
            var panel = List.Owner.Get<Panel>()!;
            var clip = panel.BaseClipRegion;
            var offset = panel.ClipOffset;
            float top = offset.Y + clip.Y + clip.W / 2, bottom = offset.Y + clip.Y - clip.W / 2;
            return Rows().Where(r =>
            {
                float y = r.Go.LocalPosition.Y + r.Go.Parent!.LocalPosition.Y;
                return r.Go.LocalPosition.X < 1000 && y < top && y > bottom;
            }).ToList();
        }

        public void Dispose()
        {
            // Destroyed the normal way first, so the SDK bridge takes its timer back.
            if (_voiceRoot is { IsDestroyed: false }) Quennbrook.Engine.World.DestroyNow(_voiceRoot);
            Env.Dispose();
            StringUtil.s_illegalWords = null;
            StringUtil.s_illegalWordsSearcher = null;
            if (_voiceRoot != null)
            {
                VoiceInterface.ResetForTests();
                AudioCapture.ResetSetting();
                SDKHelper.instance = null;
                AppPaths.PersistentDataPath = _oldPersistent;
            }
            _data.Dispose();
        }
    }

    // Started and stopped without leaving the test's thread: the VM and the scene belong to it.
    private static VoiceServer StartVoice(string storage) =>
        VoiceServer.StartAsync(new VoiceServerOptions { Port = 0, Storage = storage }).GetAwaiter().GetResult();

    private static void StopVoice(VoiceServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Fact]
    public void A_sent_line_is_masked_first_and_comes_back_stamped_with_its_emoticon_drawn_as_a_symbol()
    {
        using var chat = new ChatEnv();
        chat.Input.Value = "gg #03# no cheat here";
        chat.Click("ChatHud/ChatPanel/ChatSendButton");

        Assert.Equal(new[] { "gg #03# no ***** here" }, chat.Sent());
        Assert.Equal("", chat.Input.Value);
        chat.Frames(30);
        var newest = chat.VisibleRows().Last();
        Assert.Matches(@"^\[9aa4b0\]\d\d:\d\d\[-\] \[8fe388\]Aria\[-\]: gg \[00000000\]=3_*\[-\] no \*\*\*\*\* here$", newest.Text);
        var symbol = Assert.Single(newest.Symbols.symbols);
        Assert.StartsWith("3_00", symbol.sprite!.SpriteName);
        Assert.True(symbol.go!.ActiveInHierarchy);
        Assert.Equal(("1", "gg #03# no ***** here", "1"), (chat.State("chatLastSymbols"), chat.State("chatMine"), chat.State("chatMineSymbols")));

        // A player's colour tags are shown as typed, not obeyed.
        chat.Input.Value = "[00000000]hidden[-]";
        chat.Click("ChatHud/ChatPanel/ChatSendButton");
        chat.Frames(30);
        Assert.EndsWith(": ［00000000]hidden［-]", chat.VisibleRows().Last().Text);
        Assert.Empty(chat.Env.ScriptErrors);
    }

    [Fact]
    public void A_line_over_the_servers_byte_limit_is_refused_with_the_reason_and_stays_in_the_field()
    {
        using var chat = new ChatEnv();
        var cases = new (string Typed, bool Sent)[]
        {
            (new string('a', 512), true),
            (new string('a', 513), false),
            // 171 characters, but 513 bytes of UTF-8.
            (string.Concat(Enumerable.Repeat("说", 171)), false),
            (string.Concat(Enumerable.Repeat("说", 170)), true),
            // Masked to "**", what goes out is 512 bytes.
            ("外挂" + string.Concat(Enumerable.Repeat("说", 170)), true),
        };
        foreach (var (typed, expectSent) in cases)
        {
            int before = chat.Sent().Length;
            chat.Input.Value = typed;
            chat.Click("ChatHud/ChatPanel/ChatSendButton");
            string what = typed.Length + " characters, " + Encoding.UTF8.GetByteCount(typed) + " bytes";
            if (expectSent)
            {
                Assert.True(before + 1 == chat.Sent().Length, what);
                Assert.True(Encoding.UTF8.GetByteCount(chat.Sent()[^1]) <= 512, what);
                Assert.Equal("", chat.Notice.Text);
            }
            else
            {
                Assert.True(before == chat.Sent().Length, what);
                Assert.Equal(typed, chat.Input.Value);
                Assert.Contains("too long", chat.Notice.Text);
                Assert.Contains(Encoding.UTF8.GetByteCount(typed) + " bytes", chat.Notice.Text);
                Assert.Equal(chat.Notice.Text, chat.State("chatRefused"));
            }
        }
        // Blank lines are not sent and not complained about.
        chat.Input.Value = "   ";
        chat.Click("ChatHud/ChatPanel/ChatSendButton");
        Assert.Equal(3, chat.Sent().Length);
        Assert.Equal("", chat.Notice.Text);

        // The connection is down: the line stays in the field with the reason.
        chat.Lua("require('World.WorldNet').loggedIn = false");
        chat.Input.Value = "anyone there?";
        chat.Click("ChatHud/ChatPanel/ChatSendButton");
        Assert.Equal(3, chat.Sent().Length);
        Assert.Equal("anyone there?", chat.Input.Value);
        Assert.Contains("Not connected", chat.Notice.Text);
        Assert.Empty(chat.Env.ScriptErrors);
    }

    [Fact]
    public void A_thousand_lines_keep_ten_row_objects_and_show_the_newest_and_a_long_line_wraps_onto_rows_of_its_own()
    {
        using var chat = new ChatEnv();
        chat.Lua("for i = 1, 999 do Events.Fire('ChatReceived', -1, 'Bot', 'line ' .. i) end");
        chat.Frames(120);
        Assert.Equal("999", chat.State("chatLines"));
        Assert.Equal(10, chat.List._itemList.Count);
        Assert.EndsWith("line 999", chat.VisibleRows().Last().Text);
        Assert.Equal(8, chat.VisibleRows().Count);

        // One more, long enough for three rows: the history drops its oldest rows past its limit.
        string words = string.Join(" ", Enumerable.Range(1, 40).Select(i => "word" + i));
        chat.Lua($"Events.Fire('ChatReceived', -2, 'Bard', '{words}')");
        chat.Frames(120);
        Assert.Equal("1000", chat.State("chatLines"));
        Assert.Equal(10, chat.List._itemList.Count);
        var visible = chat.VisibleRows();
        Assert.EndsWith("word40", visible[^1].Text);
        var wrapped = visible.Where(r => r.Text.Contains("word")).Select(r => r.Text).ToList();
        Assert.True(wrapped.Count >= 2, string.Join(" / ", wrapped));
        // Every word is on exactly one row, in order, and no row is wider than the row's label.
        string joined = string.Join(" ", wrapped.Select(t => t[(t.IndexOf("word1 ", StringComparison.Ordinal) is int k and >= 0 ? k : 0)..]));
        Assert.Equal(words, joined);
        Assert.All(visible, r => Assert.True(r.Go.Find("Text")!.Get<Label>()!.ProcessedText.IndexOf('\n') < 0, r.Text));
        Assert.Empty(chat.Env.ScriptErrors);
    }

    [Fact]
    public void A_recorded_voice_message_is_sent_shown_with_its_length_and_plays_and_one_the_service_refuses_is_marked_failed()
    {
        var storage = new TestFolder("qb-chat-voice-");
        var server = StartVoice(storage.Path);
        try
        {
            using var chat = new ChatEnv(server);
            chat.Until(() => VoiceInterface.bIsGetAuthKey, "the voice key");
            var button = chat.Window.Find("VoiceButton")!;

            // Held down for a second, then let go: sent.
            chat.Press(button, true);
            Assert.Equal("recording", chat.State("voiceState"));
            chat.For(1100);
            chat.Press(button, false);
            chat.Until(() => chat.State("voiceSent") == "1", "the upload");
            var line = Assert.Single(chat.Sent());
            Assert.Matches("^{voice:[0-9a-f]{32}:1\\d}$", line);
            string id = line[7..39];
            chat.Frames(30);
            // The server's echo of the line does not show it twice.
            var voiceRows = chat.Rows().Where(r => r.Text.Contains("Voice")).ToList();
            var row = Assert.Single(voiceRows);
            Assert.Contains("Voice 0:01", row.Text);
            Assert.Equal("0:01", chat.State("voiceLength"));
            Assert.Equal(("Voice 0:01", "{voice:12}"), (chat.Lua($"return require('Chat.ChatText').Readable('{line}')"), chat.Lua("return require('Chat.ChatText').Readable('{voice:12}')")));

            chat.Until(() => VoiceInterface.m_downloadFileIdList.Contains(id), "the sender's own copy");
            Assert.Equal("LatestVoiceMessage", row.Go.Name);
            chat.Click("ChatHud/ChatPanel/History/HistoryView/ROOT/LatestVoiceMessage");
            Assert.Equal("1", chat.State("voicePlays"));
            Assert.Contains("(playing)", chat.Rows().Single(r => r.Go == row.Go).Text);
            chat.Until(() => chat.State("voicePlayed") == "1", "the end of playback");

            // Another player's message is fetched first, then plays.
            File.Delete(Path.Combine(AppPaths.PersistentDataPath, id + ".dat"));
            VoiceInterface.m_downloadFileIdList.Clear();
            chat.Lua($"Events.Fire('ChatReceived', 9, 'Mira', '{{voice:{id}:12}}')");
            chat.Frames(30);
            var theirs = chat.Rows().Single(r => r.Text.Contains("Mira"));
            Assert.Contains("Voice 0:01", theirs.Text);
            chat.Click(theirs.Go);
            chat.Until(() => chat.State("voicePlayed") == "2", "the other player's message");

            // Uploaded while the game server is away: the line cannot go out, and the row says so.
            chat.Lua("require('World.WorldNet').loggedIn = false");
            chat.Press(button, true);
            chat.For(700);
            chat.Press(button, false);
            chat.Until(() => chat.State("voiceFailed") == "1", "the upload without a connection");
            chat.Frames(5);
            Assert.Contains("(not sent: offline)", chat.Rows().Last(r => r.Text.Contains("Voice")).Text);
            Assert.Single(chat.Sent());
            chat.Lua("require('World.WorldNet').loggedIn = true");

            // The service goes away: a quick tap starts, a second tap ends, and the upload fails.
            StopVoice(server);
            chat.Press(button, true);
            chat.Press(button, false);
            Assert.Equal("recording", chat.State("voiceState"));
            chat.For(800);
            chat.Press(button, true);
            chat.Press(button, false);
            chat.Until(() => chat.State("voiceFailed") == "2", "the failed upload");
            chat.Frames(30);
            Assert.Contains("(failed to send)", chat.Rows().Last(r => r.Text.Contains("Voice")).Text);
            Assert.Single(chat.Sent());
            Assert.Equal("idle", chat.State("voiceState"));
            Assert.Empty(chat.Env.ScriptErrors);
        }
        finally
        {
            StopVoice(server);
            storage.Dispose();
        }
    }
}
