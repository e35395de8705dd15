using Quennbrook.Client.Tests.Support;
using System.Runtime.CompilerServices;
using System.Text;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;
using Quennbrook.Tools;
using Quennbrook.Tools.Building;
using Quennbrook.UI;
using ResourceLib;
using Spectre.Console;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// A headless game whose scripts come from packs that qbtool builds (bundle mode) or from the
/// built-in resources (local mode). Scripts start from the sample ones under game/lua; a test adds
/// or replaces files before <see cref="Pack"/>. Logs, script errors and the scripts' print are captured.
/// </summary>
public sealed class LuaHostEnv : IDisposable
{
    private readonly bool _oldUseUpdate = AssetLoadMgr.useUpdate;
    private readonly bool _oldTestMode = ResConst.b_isTestMode;
    private readonly bool _oldDebug = AssetLoadMgr.debugFlg;
    private readonly uint[] _oldKey = ResConst.s_uiKs;
    private readonly ScriptFunctionCall? _oldBridge = NetworkManager2Lua.CallScript;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qb-luahost-" + Guid.NewGuid().ToString("N"));

    public LuaHostEnv(bool useUpdate = true)
    {
        Host = new HeadlessHost();
        UIToolkit.Reset();
        Content = Path.Combine(_dir, "content");
        BuiltinRoot = Path.Combine(_dir, "Resources");
        Directory.CreateDirectory(BuiltinRoot);
        BuiltinResources.Root = BuiltinRoot;
        BuiltinResources.ClearCache();
        CacheRoot = FreshResources.EmptyCache();
        FreshResources.Reset(useUpdate);
        // The key the sound manager assembles at boot: the built-in words with its constant third.
        ResConst.s_uiKs = ScriptPackCipher.WorkingKey(BuildSettings.Current, null);
        LuaScriptLoader.ResetInstance();
        NetworkManager2Lua.CallScript = null;
        foreach (var f in Directory.GetFiles(SampleScripts(), "*.lua", SearchOption.AllDirectories))
            Write(Path.GetRelativePath(SampleScripts(), f).Replace('\\', '/'), File.ReadAllText(f));
        LuaLog.ScriptErrorLogged += OnScriptError;
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }

    /// <summary>Content folder; scripts live under its "lua/".</summary>
    public string Content { get; }

    public string BuiltinRoot { get; }

    public string CacheRoot { get; }

    public List<string> Errors { get; } = new();

    public List<(string Message, string Traceback)> ScriptErrors { get; } = new();

    public List<string> Printed { get; } = new();

    public LuaClientVRX? Client { get; private set; }

    public LuaVM VM => Client?.VM ?? throw new InvalidOperationException("no client runs");

    /// <summary>Writes the script at "lua/" + <paramref name="relative"/> in the content folder.</summary>
    public void Write(string relative, string text)
    {
        var file = Path.Combine(Content, "lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Delete(string relative) => File.Delete(Path.Combine(Content, "lua", relative));

    /// <summary>qbtool bundle of the content into the cache folder, where the game reads its packs.</summary>
    public void Pack(bool plainScripts = false) =>
        Tool(plainScripts ? new[] { "bundle", Content, CacheRoot, "--plain-scripts" } : new[] { "bundle", Content, CacheRoot });

    /// <summary>Runs one qbtool command line; fails the test when it fails.</summary>
    public static void Tool(params string[] args)
    {
        var output = new StringWriter();
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Ansi = AnsiSupport.No });
        int rc = QbTool.Run(args, console);
        Assert.True(rc == 0, "qbtool " + args[0] + " failed: " + output);
    }

    /// <summary>Every script of the content as built-in text assets ("lua/Common/Global.lua.bytes"), enciphered for test mode when asked.</summary>
    public void InstallBuiltin(bool encipher)
    {
        var lua = Path.Combine(Content, "lua");
        foreach (var f in Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(f);
            if (encipher) bytes = XXTEACode.Encrypt(bytes, ResConst.gameXXTKS);
            var target = Path.Combine(BuiltinRoot, "lua", Path.GetRelativePath(lua, f) + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        BuiltinResources.ClearCache();
    }

    /// <summary>Adds the Lua client to a root object, as the boot sequence does.</summary>
    public LuaClientVRX Start()
    {
        var root = new SceneObject("GameRoot");
        Client = root.Add<LuaClientVRX>();
        return Client;
    }

    /// <summary>Destroys the client's object now (a restart's teardown).</summary>
    public void Stop()
    {
        if (Client != null && !Client.Owner.IsDestroyed) Quennbrook.Engine.World.DestroyNow(Client.Owner);
    }

    /// <summary>The scripts' call log (Global.calls).</summary>
    public List<string> Calls()
    {
        using var t = VM.GetGlobal("Global.calls") as LuaTableRef;
        return t == null ? new List<string>() : t.ToArray<string>().ToList();
    }

    /// <summary>Makes the scripts' notes also print, so they can be read after the VM closed.</summary>
    public void PrintNotes() =>
        VM.DoString("local note = Global.Note; function Global.Note(w) note(w); print('note:' .. w) end");

    public List<string> PrintedNotes() => Printed.Where(p => p.StartsWith("note:", StringComparison.Ordinal)).Select(p => p[5..]).ToList();

    public static string SampleScripts([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
        {
            var c = Path.Combine(d, "game", "lua");
            if (Directory.Exists(c)) return c;
        }
        throw new DirectoryNotFoundException("game/lua not found above " + here);
    }

    public static string Utf8(byte[]? b) => b == null ? "<none>" : Encoding.UTF8.GetString(b);

    private void OnScriptError(string message, string traceback) => ScriptErrors.Add((message, traceback));

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(message);
        else Printed.Add(message);
    }

    public void Dispose()
    {
        Stop();
        LuaLog.ScriptErrorLogged -= OnScriptError;
        EngineLog.MessageLogged -= OnLog;
        ResourceMgr.ResetAll();
        AssetLoadMgr.instance.ResetAll();
        AssetLoadMgr.useUpdate = _oldUseUpdate;
        AssetLoadMgr.debugFlg = _oldDebug;
        ResConst.b_isTestMode = _oldTestMode;
        ResConst.s_uiKs = _oldKey;
        NetworkManager2Lua.CallScript = _oldBridge;
        // The scripts' connection and its delivery timer end with their game.
        NetworkLib.NetworkManager.GetIns().Reset();
        Utils.TickManager.GetIns().Clear();
        LuaScriptLoader.ResetInstance();
        foreach (var (type, _) in LuaExposedTypes.Types) LuaExposure.Unregister(type);
        VersionMgr.ResetInstance();
        // The scripts set its switches and music.
        SoundManager.ShutDown();
        BuiltinResources.ClearCache();
        BuiltinResources.Root = null;
        // What a map's scripts register class-wide: the props' culling list and the ratio keeper.
        Core.CameraActiveMgr.Clear();
        AspectUtility.ResetForTests();
        UIToolkit.Reset();
        Quennbrook.Engine.World.Reset();
        try { Directory.Delete(CacheRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
