/*
 * Runs the update screen inside a test environment and checks three paths: a start that loads
 * split resource packs, the button wiring of the exit panel, and a start from local assets with
 * updating off. Each test builds its own UpdateUiEnv and, where it runs the front end, puts
 * package and server content in place before Init. Frames then advance through RunUntil or Step
 * until the awaited condition holds. Switches such as ResConst.appMinSplit and s_startUpOverride
 * are static, so the tests set them explicitly.
 */
using System.Text;
using Quennbrook.Engine;
using Quennbrook.UI;
using ResourceLib;
using static ResourceLib.VersionMgr;

namespace Quennbrook.Client.Tests.UpdateUi;

public sealed class UpdateFrontPassThroughTests
{
    private const string Record = "default;1;1.0;3:0;1.1.1;";
    /// <summary>
    /// The two packs divide the levels at 30: levels 0 to 29 belong to split_1.upk, levels 30 to 99
    /// to split_2.upk.
    /// </summary>
    private const string List = """{"version":"s1","res_list":[{"id":1,"minLevel":0,"maxLevel":29,"resName":"split_1.upk"},{"id":2,"minLevel":30,"maxLevel":99,"resName":"split_2.upk"}]}""";

    private static Dictionary<string, byte[]> Files(params (string, string)[] f) => f.ToDictionary(x => x.Item1, x => Encoding.UTF8.GetBytes(x.Item2));

    [Fact]
    public void Split_packs_pass_through_with_states_and_errors_as_numbers()
    {
        using var env = new UpdateUiEnv();
        ResConst.appMinSplit = true;
        env.Update.InstalledPackage(Record, localVersion: 3);
        env.Update.WriteBuiltin(ResConst.APP_SPLITE_RES_INFO, List);
        env.Update.PublishRecord(Record);
        env.Update.PublishPack("split_1.upk", Files(("roles/r1.qbb", "one")));
        env.Update.PublishPack("split_2.upk", Files(("roles/r2.qbb", "two")));
        env.Front.Init(true);
        env.RunUntil(() => env.StartUps > 0 || env.Alert != null, what: "the start with the gate pack");
        Assert.Null(env.Alert);
        // The gate pack was shown with its own caption, in megabytes with one decimal.
        Assert.Contains(env.Frames, f => f.State == UpdateState.loadAppSplit && f.Caption.StartsWith("Đang tải tài nguyên bổ sung", StringComparison.Ordinal));
        Assert.Equal(("MB", "F1"), (env.Front.totalDes, env.Front.unitDes));
        Assert.False(env.Front.AppSplitLoaded());
        // Only the first pack is loaded at this point, so level 29, the top of its range, passes
        // and level 30, the bottom of the second range, does not.
        Assert.True(env.Front.CheckSplitLoadedByLevel(29));
        Assert.False(env.Front.CheckSplitLoadedByLevel(30));

        var states = new List<int>();
        var errors = new List<(int, string)>();
        int done = 0;
        env.Front.AppSplitLoad(() => done++, null, states.Add, (t, e) => errors.Add((t, e)));
        env.RunUntil(() => done > 0 || errors.Count > 0, what: "the second split pack");

        Assert.Empty(errors);
        Assert.Equal(1, done);
        // Distinct keeps first appearances in order, so a state may be reported repeatedly, but
        // download, unpack and done must first appear in this order.
        Assert.Equal(new[] { (int)UpdateState.loadAppSplit, (int)UpdateState.deCodeAppSplit, (int)UpdateState.done }, states.Distinct());
        Assert.True(env.Front.AppSplitLoaded());
        Assert.True(env.Front.CheckSplitResHasLoaded("roles/r2"));
        Assert.True(env.Front.InAppSource("main/ui_loadpanel"));
    }

    [Fact]
    public void Exit_panel_template_wires_both_buttons_of_its_component()
    {
        using var env = new UpdateUiEnv(serve: false);
        var panel = Resourcer.Get("MAIN", "UI_ExitPanel", Scene.instance!.uiLayer2D);
        Assert.NotNull(panel);
        var exit = panel!.Get<GameExitPanel>()!;
        Assert.Same(panel.Find("trsContent/btn_ok")!.Get<Button>(), exit.btnOk);
        Assert.Same(panel.Find("trsContent/btn_cancel")!.Get<Button>(), exit.btnCancle);
        env.Step();

        env.Click(panel, "trsContent/btn_cancel");
        env.Step();
        Assert.True(panel.IsDestroyed);
        Assert.False(App.QuitRequested);
    }

    [Fact]
    public void With_local_assets_the_screen_comes_from_the_package_files_and_the_game_starts_without_a_check()
    {
        using var env = new UpdateUiEnv();
        env.Update.InstalledPackage(Record, localVersion: 3);
        var resources = Path.Combine(Update.UpdateEnv.PackageRoot, "Resources", "main");
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.ResourceEnv.ContentFolder(), "main")))
            if (f.EndsWith(".prefab.json", StringComparison.Ordinal) || f.EndsWith(".atlas", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(resources, Path.GetFileName(f)), true);
        // Drops anything cached before the copy, so that the screen is read from the files just
        // placed in the package.
        BuiltinResources.ClearCache();
        var shown = new List<string>();
        env.Front.useUpdate = false;
        // Records at the moment of handover whether the panel still exists; looking at env.Panel
        // after the run could not tell removal before the start from removal after it.
        VersionUpdateBehaviour.s_startUpOverride = () => shown.Add(env.Panel == null ? "gone" : "still there");

        env.Front.Init(false);
        env.RunUntil(() => shown.Count > 0, what: "the start");

        Assert.Equal(new[] { "gone" }, shown);
        Assert.Empty(env.Update.Requests);
        Assert.DoesNotContain(env.Errors, e => e.Contains("main/", StringComparison.OrdinalIgnoreCase) || e.Contains(nameof(SpriteAtlas), StringComparison.Ordinal));
    }
}
