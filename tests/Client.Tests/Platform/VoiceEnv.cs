using Quennbrook.DevServer.Voice;
using Quennbrook.Engine;
using Quennbrook.Lua;
using ResourceLib;
using VoiceChat;

namespace Quennbrook.Client.Tests.Platform;

/// <summary>
/// A client with the SDK bridge, the voice component and a LuaJIT VM whose script sets every
/// voice callback to write down what it gets, against a real voice service on loopback. Each
/// client has its own persistent folder; <see cref="Restart"/> is a second start of the program.
/// </summary>
public sealed class VoiceEnv : IDisposable
{
    public const string Script = """
        got = {}
        local function note(s) got[#got + 1] = s end
        VoiceInterface.onApplyMessageKeyComplete = function(code) note('key:' .. code) end
        VoiceInterface.onUploadReccordFileComplete = function(code, path, id) note('up:' .. code .. ':' .. id); last_id = id end
        VoiceInterface.onDownloadRecordFileComplete = function(code, path, id) note('down:' .. code .. ':' .. id) end
        VoiceInterface.onPlayRecordFilComplete = function(code, path) note('play:' .. code) end
        voice = VoiceInterface.Instance
        """;

    private readonly List<string> _dirs = new();
    private readonly string _oldPersistent = AppPaths.PersistentDataPath;
    private readonly GLogger.LogLevel _oldLevel = GLogger.level;
    private SceneObject? _root;

    private VoiceEnv(VoiceServer server, SdkEnv sdk)
    {
        Server = server;
        Sdk = sdk;
    }

    public VoiceServer Server { get; }

    public SdkEnv Sdk { get; }

    public LuaVM VM { get; private set; } = null!;

    public string Folder { get; private set; } = string.Empty;

    public NullAudioDevice Audio { get; } = new();

    /// <summary>The VM keeps to the thread that made it, so the whole environment is built and used on the test's thread.</summary>
    public static VoiceEnv Start(int maxMessageBytes = 512 * 1024)
    {
        var storage = Path.Combine(Path.GetTempPath(), "qb-voice-store-" + Guid.NewGuid().ToString("N"));
        var server = VoiceServer.StartAsync(new VoiceServerOptions { Port = 0, Storage = storage, MaxMessageBytes = maxMessageBytes }).GetAwaiter().GetResult();
        // The publisher's implementation, so the permission question reaches the stand-in activity.
        var env = new VoiceEnv(server, new SdkEnv(platformTag: 1));
        env._dirs.Add(storage);
        AudioDevices.Use(env.Audio);
        GLogger.level = GLogger.LogLevel.DEBUG;
        env.Sdk.Boot();
        env.Restart();
        return env;
    }

    /// <summary>A fresh start of the program in a persistent folder of its own: new VM, new component, empty cache list.</summary>
    public void Restart()
    {
        VM?.Dispose();
        if (_root != null) Quennbrook.Engine.World.DestroyNow(_root);
        VoiceInterface.ResetForTests();
        AudioCapture.Setting = "tone:440";
        Folder = Path.Combine(Path.GetTempPath(), "qb-voice-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _dirs.Add(Folder);
        AppPaths.PersistentDataPath = Folder;
        _root = new SceneObject("VoiceRoot");
        _root.Add<VoiceInterface>();
        Sdk.Step();
        VM = new LuaVM();
        VM.Expose(typeof(VoiceInterface));
        VM.DoString(Script);
    }

    public object? Lua(string code) => VM.DoString(code) is { Length: > 0 } r ? r[0] : null;

    public int LuaInt(string expression) => Convert.ToInt32(Lua("return " + expression));

    public string[] Got()
    {
        var s = Lua("return table.concat(got, '|')") as string ?? string.Empty;
        return s.Length == 0 ? Array.Empty<string>() : s.Split('|');
    }

    /// <summary>Initialises the voice component as a script would and waits for the key.</summary>
    public void InitWithKey(string? appKey = "")
    {
        VM.DoString($"voice:Init('{BuildSettings.Current.VoiceAppId}', '{appKey}', '{Server.Url}', 60000)");
        StepUntil(() => Got().Any(g => g.StartsWith("key:", StringComparison.Ordinal)), "the key answer");
    }

    /// <summary>Frames of 1/60 s until <paramref name="done"/>; the service and the recorder work on their own threads meanwhile.</summary>
    public void StepUntil(Func<bool> done, string what, int timeoutMs = 30_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not come in time; got " + string.Join(", ", Got()));
            Sdk.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames for <paramref name="ms"/> of real time (the recorder paces itself by the clock).</summary>
    public void StepFor(int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            Sdk.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        VM?.Dispose();
        VoiceInterface.ResetForTests();
        AudioCapture.ResetSetting();
        Sdk.Dispose();
        AudioDevices.Use(new NullAudioDevice());
        AppPaths.PersistentDataPath = _oldPersistent;
        GLogger.level = _oldLevel;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var d in _dirs)
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
