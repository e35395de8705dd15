/*
 * Loads script files of the sample game from the source tree into a TestVM and runs a short
 * snippet against each. ScriptsFolder finds the files on disk, the test stores the module's return
 * value in the global M, and the snippet reads M.
 */
namespace Quennbrook.Lua.Tests;

/// <summary>The sample game's small modules, one per script pack, load in the real VM and answer.</summary>
public class SamplePackTests
{
    /// <summary>
    /// Some rows fold two checks into one value. The cjson row gives 2 + 10 = 12 when the bad text
    /// decodes to nil, and the misc row needs the keys in sorted order to give "a,b3".
    /// </summary>
    [Theory]
    [InlineData("cjson/JsonUtil.lua", "return M.Decode('{\"a\":2}').a + (M.Decode('{bad') == nil and 10 or 0)", 12.0)]
    [InlineData("config/GameSettings.lua", "return M.maxChatBytes", 512.0)]
    [InlineData("core/Class.lua", "local C = M(); function C:Init(x) self.x = x end; return C.New(7).x", 7.0)]
    [InlineData("jit/JitSetup.lua", "return #M.Describe() > 0", true)]
    [InlineData("lpeg/TextPatterns.lua", "return #M.Words('  two   words ')", 2.0)]
    [InlineData("lua-protobuf/PbSchema.lua", "return M.loaded", false)]
    [InlineData("misc/TableUtil.lua", "return table.concat(M.Keys({ b = 1, a = 2 }), ',') .. M.Count({ 1, 2, 3 })", "a,b3")]
    [InlineData("net/NetCmd.lua", "return M.CHAT + #M.Errors[5]", 4099.0 + 15)]
    [InlineData("protobuf/ProtoMessages.lua", "return M[0x1003]", "game.ChatRequest")]
    [InlineData("protol/ProtoVersion.lua", "return M.major", 1.0)]
    [InlineData("socket/SocketClock.lua", "return M.Now() > 1e9", true)]
    [InlineData("system/SystemInfo.lua", "return M.Describe():find('Lua 5.1') ~= nil", true)]
    [InlineData("binding/BindingNames.lua", "return M.MapTerrain", "SceneLib.MapTerrain")]
    public void A_sample_module_loads_and_answers(string file, string use, object expected)
    {
        using var t = new TestVM();
        var source = File.ReadAllText(Path.Combine(ScriptsFolder(), file));
        // The function wrapper turns the module's return value into M. The newline before end
        // keeps a comment on the file's last line from swallowing it.
        t.VM.DoString("M = (function() " + source + "\nend)()", "=" + file);
        Assert.Equal(expected, t.VM.DoString(use)[0]);
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the loop climbs from there until a folder
    /// contains game/lua. At the root GetDirectoryName returns null, which ends the search in the
    /// exception.
    /// </summary>
    private static string ScriptsFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (Directory.Exists(Path.Combine(d, "game", "lua"))) return Path.Combine(d, "game", "lua");
        throw new DirectoryNotFoundException("game/lua not found above " + here);
    }
}
