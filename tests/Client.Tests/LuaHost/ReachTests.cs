/*
 * Boots the game once and calls its script interface from Lua, to prove that exposed types can be
 * reached and used from the scripts. The fixture resets shared configuration, boots, and hands one
 * VM to the tests of the class, so state left behind by one chunk is still there for the next. One
 * theory runs small Lua calls and compares their results as text, another test swaps in a small
 * walled terrain and queries it, and the last goes through the exposure list and compiles the
 * bindings of each type. Since that VM is shared, a chunk has to set up what it reads, and static
 * hooks must be put back.
 */
using Quennbrook.Client.Tests.Shell;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>The game booted headless once; its VM is the one the scripts run in.</summary>
public sealed class BootedGame : IDisposable
{
    /// <summary>
    /// Boots in a fixed order: user configuration is reset first so that the boot starts without
    /// values an earlier test left in the static instance, then the environment is built, and the
    /// VM is picked up last because the Lua client exists only after Boot. xunit builds a class
    /// fixture once and shares it, so the cost of a boot is paid a single time, and an exception
    /// here fails the tests of the class together.
    /// </summary>
    public BootedGame()
    {
        UserConfig.ResetInstance();
        Env = new BootEnv();
        // The client is looked up on the object that Boot's result belongs to. A missing client
        // and a client without a VM both end as null here, so either one stops the fixture with
        // this message instead of a null reference in some later test.
        VM = Env.Boot().Owner.Get<LuaClientVRX>()?.VM ?? throw new Xunit.Sdk.XunitException("no Lua client after boot");
    }

    /// <summary>
    /// Owned by the fixture and disposed with it; tests borrow it.
    /// </summary>
    public BootEnv Env { get; }

    /// <summary>
    /// Borrowed from the booted Lua client, so a test must not dispose it: the tests that follow
    /// run in the same VM.
    /// </summary>
    public Quennbrook.Lua.LuaVM VM { get; }

    /// <summary>
    /// The booted environment goes first, while the statics it was running with are still in place.
    /// The user configuration and the sound manager are static and would outlast Env, so they are
    /// cleared separately for the test classes that follow.
    /// </summary>
    public void Dispose()
    {
        Env.Dispose();
        // Rows write to the user configuration, for example server = 12, and those values must not
        // reach the next test that reads the static instance.
        UserConfig.ResetInstance();
        SoundManager.ShutDown();
    }
}

/// <summary>
/// Every class and member the scripts are promised, called from Lua in the booted game. A row is a
/// class path, a Lua expression (or a chunk with its own return) using a member named for the
/// scripts, and the tostring of its result.
/// </summary>
public sealed class ReachTests(BootedGame game) : IClassFixture<BootedGame>
{
    /// <summary>
    /// Results are compared as text, so nil, false and 2 are written "nil", "false" and "2". Some
    /// rows pack several checks into one value: Fade adds 1 in one callback and 10 in the other, so
    /// 11 shows that both ran once before the chunk returned, and "2nil" means two targets counted
    /// and then no instance after the stop. Computed floats are rounded first, as with waveSpeed. A
    /// chunk that changes shared state should set what it reads and clean up after itself, as the
    /// CameraActiveMgr row does with Clear before and after.
    /// </summary>
    public static readonly TheoryData<string, string, string> Rows = new()
    {
        // Shell and configuration.
        { "GameMain", "GameMain.instance.isQuitting", "false" },
        { "GameMain", "GameMain.isShowingExitPanel", "false" },
        { "GameMain", "GameMain.instance:InitBugly()", "nil" },
        { "GameConfig", "GameConfig.instance.frameRate", "30" },
        { "GameConfig", "GameConfig.instance.platformId", "0" },
        { "GameConfig", "GameConfig.instance.loginUrl:match('api.php.*$')", "api.php?s=index/getMmoNewsLoginToken" },
        { "GameConfig", "GameConfig.instance.uiSize.x", "1280" },
        { "PlatformData", "GameConfig.instance.platformData.id == PlatformDataEnum.Intranet", "true" },
        { "PlatformData", "PlatformData.New().productName", "Tessarine" },
        { "PlatformDataEnum", "PlatformDataEnum.Outernet_Android_test", "2" },
        { "VersionType", "VersionType.release", "1" },
        { "AppConst", "AppConst.AppPrefix", "Quennbrook_" },
        { "AppConst", "AppConst.SocketPort", "0" },
        { "DevicePerformanceUtil", "DevicePerformanceUtil.SetQualitySettings(2); return DevicePerformanceUtil.GetQualitySettings()", "4" },
        { "DevicePerformanceLevel", "DevicePerformanceLevel.Mid", "1" },
        { "QualityLevel", "QualityLevel.Low", "2" },
        { "UserConfig", "local u = UserConfig.GetInstance(); u:SetConfig('server', '12'); return u:GetValue('server')", "12" },
        { "UserConfig", "local u = UserConfig.GetInstance(); u.configDic = { music = '1' }; return u.configDic.music .. u:GetValue('music') .. tostring(u.configDic.none)", "11nil" },
        // Update front end, split packs passed through.
        { "VersionUpdateBehaviour", "VersionUpdateBehaviour.alertDepth", "121" },
        { "VersionUpdateBehaviour", "VersionUpdateBehaviour.instance:GetClientVersion() ~= nil", "true" },
        { "VersionUpdateBehaviour", "VersionUpdateBehaviour.instance:InAppSource('nothing/here')", "false" },
        // Scenes, scene controller, sound, word filter.
        { "ResourceLib.SceneLoadMgr", "ResourceLib.SceneLoadMgr.instance:CombineGO(nil)", "nil" },
        { "ResourceLib.AvatarMgr", "ResourceLib.AvatarMgr.stayAnimTypes.Length", "2" },
        { "ResourceLib.AvatarMgr", "local a = Util.AddAvatarMgrComponent(Quennbrook.Engine.SceneObject.New('r')); a.onEnable = function() end; a:SetSkeleton(a.Owner); a:Generate(); return a:PlayAnimation('stand')", "true" },
        { "ResourceLib.AvatarMgr", "local go = Quennbrook.Engine.SceneObject.New('c'); return Core.Utilities.UIUtil.GetComponent(go, 'AvatarMgr') == Util.GetAvatarMgrComponent(go)", "true" },
        { "ResourceLib.AvatarMgr", "ResourceLib.AvatarMgr.InitBoxCollider(Quennbrook.Engine.SceneObject.New('b'), nil)", "nil" },
        { "Scene", "Scene.instance.uiNameParent.Name", "NamePanel" },
        { "Scene", "Scene.disableTouch", "false" },
        { "Scene", "Scene.instance:IsIphoneXDevice()", "false" },
        { "SoundManager", "SoundManager.instance.musicVolume", "0.5" },
        // Rows share one booted game, so music may be playing or off: a nameless request changes nothing either way.
        { "SoundManager", "local s = SoundManager.instance; local before = s:GetLastMusic(); return s:PlayMusic(nil, 'sound/') == false and s:GetLastMusic() == before", "true" },
        { "StringUtil", "StringUtil.ReplaceIllegalWords('hello')", "hello" },
        // World.
        // Other tests may have entered a map already: the row checks that a missing terrain leaves it as it was.
        { "SceneLib.SceneManager", "local m = SceneLib.SceneManager.GetIns(); local before = m.curMapSceneId; m:InitTerrainGo('nowhere'); return m.curMapSceneId == before", "true" },
        { "SceneLib.MapTerrain", "SceneLib.MapTerrain.AREAID_FLG", "_areaid" },
        { "SceneLib.SceneConst", "SceneLib.SceneConst.ASTAR_COUNT_MAXVALUE", "150000" },
        { "SceneLib.SceneConst", "SceneLib.SceneConst.PHY_FLG", "_phy" },
        { "SceneFogSetting", "SceneFogSetting.UpdateRegionFog(nil)", "nil" },
        { "RegineFogSetting", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('r'), 'RegineFogSetting').fFogEndDistance", "100" },
        { "CameraZoom", "CameraZoom.Enable(false)", "nil" },
        { "Core.CameraActiveMgr", "Core.CameraActiveMgr.Clear(); Core.CameraActiveMgr.AddActives({ Quennbrook.Engine.SceneObject.New('a') }, 1, false); local n = Core.CameraActiveMgr.gos.Count; Core.CameraActiveMgr.Clear(); return n", "1" },
        { "Core.CameraActiveMgr", "Core.CameraActiveMgr.maxActive", "512" },
        { "CustomSmoothFollow", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('c'), 'CustomSmoothFollow').distance", "3" },
        { "HeroAnimationCamera", "HeroAnimationCamera.s_initPos.x", "20000" },
        { "SceneCameraController", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('m'), 'SceneCameraController')._vecAngle.y", "45" },
        // No ground under the pointer without a map: nothing, not an error.
        { "GroundPicker", "return GroundPicker.ScreenToGround(640, 360) == nil and LuaComponents.Add(Quennbrook.Engine.SceneObject.New('g'), 'GroundPicker').layerMask > 0", "true" },
        { "AspectUtility", "AspectUtility.screenRect.width > 0", "true" },
        { "AsynPhalanx", "local g = LuaComponents.Add(Quennbrook.Engine.SceneObject.New('g'), 'AsynPhalanx'); g.template = Quennbrook.Engine.SceneObject.New('t'); g:Build(2, 2, { 'a', 'b', 'c' }); return g.items.Count", "3" },
        { "LuaAsynPhalanx", "#LuaComponents.Add(Quennbrook.Engine.SceneObject.New('l'), 'LuaAsynPhalanx').items", "0" },
        // Widgets.
        { "UIRoleName", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('p'), 'UIRoleName').fMaxDepth", "300" },
        { "UIRoleBubble", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('b'), 'UIRoleBubble').iSpriteDepth", "1" },
        { "MyUICenterOnChild", "local c = LuaComponents.Add(Quennbrook.Engine.SceneObject.New('c'), 'MyUICenterOnChild'); c.onFinishedHandler = function(n) end; return c:onPressed()", "nil" },
        { "SymbolLabel", "local s = LuaComponents.Add(Quennbrook.Engine.SceneObject.New('s'), 'SymbolLabel'); return s.pattern .. s.fontSpaceY .. tostring(s:UpdateLabel(nil))", "(#\\d{2}#)12false" },
        { "UIScrollViewEx", "local l = LuaComponents.Add(Quennbrook.Engine.SceneObject.New('s'), 'UIScrollViewEx'); l:GotoIndex(-1); return l._fAutoVelocity", "8" },
        { "UIVerticalWrapContent", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('w'), 'UIVerticalWrapContent').colNum", "1" },
        { "PingPongPosAnim", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('m'), 'PingPongPosAnim').distance", "2" },
        { "Delay", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('d'), 'Delay').delayTime", "1" },
        { "BecameVisible", "local v = LuaComponents.Add(Quennbrook.Engine.SceneObject.New('v'), 'BecameVisible'); v.OnVisible = function(b) end; return v.OnVisible ~= nil", "true" },
        { "MyShowFps", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('f'), 'MyShowFps').updateInterval", "1" },
        // Engine and toolkit types the helpers give.
        { "Quennbrook.Engine.Camera", "Scene.instance.mainCamera.FieldOfView", "50" },
        { "Quennbrook.Engine.Material", "Quennbrook.Engine.Material.New():GetFloat('_Alpha', 2)", "2" },
        { "Quennbrook.Engine.Texture", "Quennbrook.Engine.Texture.New(4, 2).Width", "4" },
        { "Quennbrook.Engine.ParticleSystem", "local ps = Quennbrook.Engine.ParticleSystem.New(); ps.StartSize = 2; return ps.Loop and ps.StartSize.Max", "2" },
        { "Quennbrook.Engine.Animator", "Quennbrook.Engine.Animator.New().Speed", "1" },
        { "Quennbrook.Engine.Scenes", "Quennbrook.Engine.Scenes.Active:Find('no/such/object')", "nil" },
        { "Quennbrook.Engine.Scene", "Quennbrook.Engine.Scenes.Active.Name == Quennbrook.Engine.Scenes.Active.Name", "true" },
        { "Quennbrook.Engine.Projector", "LuaComponents.Add(Quennbrook.Engine.SceneObject.New('p'), 'Quennbrook.Engine.Projector').Orthographic", "false" },
        { "Quennbrook.UI.Panel", "Scene.instance.uiNameParent.Components[0].Depth", "13" },
        // Rendering effects.
        { "CameraPostRender", "tostring(CameraPostRender.Get(nil))", "nil" },
        { "PostRenderHandler", "PostRenderHandler.New().postRenderPriority", "0" },
        { "PostRenderPriority", "PostRenderPriority.GuideMaskEffect", "3" },
        { "PostRenderEffectBase", "PostRenderEffectBase.New():PostRender()", "nil" },
        { "GuideMaskEffect", "GuideMaskEffect.ApplyGuideMaskEffect({ Scene.instance.uiLayer2D, 'not an object' }, true); local n = GuideMaskEffect.instance.Targets.Count; GuideMaskEffect.StopGuideMaskEffect(); return n .. tostring(GuideMaskEffect.instance)", "2nil" },
        { "GuideTargetUIObject", "GuideTargetUIObject.New().localPos.z", "0" },
        { "RadialBlurEffect", "local b = RadialBlurEffect.New(); return b.totleTime + b.blurFactor", "2" },
        { "Core.ScreenEffect", "local n = 0; Core.ScreenEffect.instance:Fade(function() n = n + 1 end, function() n = n + 10 end, {r=0, g=0, b=0, a=1}, 0, 0, 0); return n", "11" },
        { "UIBlurEffect", "UIBlurEffect.New().IsCapturing", "false" },
        { "CameraEffect", "math.floor(CameraEffect.New().waveSpeed * 10 + 0.5)", "4" },
        { "RenderTextureMgr", "local m = Util.AddComponent(Quennbrook.Engine.SceneObject.New('rt'), nil, 'RenderTextureMgr'); return m:CreateScreenRT().Width", "853" },
        { "SimpleShadowProjector", "SimpleShadowProjector.New().offsetPos.z", "-10" },
        { "EffectUIDepthSort", "local go = Quennbrook.Engine.SceneObject.New('fx'); return EffectUIDepthSort.AddUIDepthSort(go, nil, 2).offset", "2" },
        // Script helpers, widget bridges and tweens.
        { "Util", "Util.Uid('role_7')", "7" },
        { "Core.Utilities.UIUtil", "Core.Utilities.UIUtil.GetChildByName(Scene.instance.uiLayer2D, 'NamePanel').Name", "NamePanel" },
        { "Core.Utilities.TimeUtil", "Core.Utilities.TimeUtil.SecondToMinute(125)", "2:05" },
        { "StringUtil", "StringUtil.Append({'a', 1})", "a1" },
        { "UILabel2Lua", "UILabel2Lua.SetText(nil, 'x')", "nil" },
        { "UIInput2Lua", "UIInput2Lua.SetOnChange(nil, function() end)", "nil" },
        { "UISprite2Lua", "UISprite2Lua.GetDepth(nil)", "0" },
        { "UIButton2Lua", "UIButton2Lua.SetBtnEnabled(nil, true)", "nil" },
        { "UIToggle2Lua", "UIToggle2Lua.GetToggleValue(nil)", "false" },
        { "UIWidget2Lua", "UIWidget2Lua.SetPivot(nil, 4)", "nil" },
        { "UIScrollView2Lua", "UIScrollView2Lua.SetContentPivotToTop(nil)", "false" },
        { "UISlider2Lua", "UISlider2Lua.GetSliderValue(nil)", "0" },
        { "UITweenAlpha2Lua", "UITweenAlpha2Lua.PlayTweenAlpha(1, 0, nil, 0)", "nil" },
        { "UITweenPosition2Lua", "UITweenPosition2Lua.StopTween(nil)", "nil" },
        { "UITweenRotation2Lua", "UITweenRotation2Lua.StopRotation(nil)", "nil" },
        { "UITweenScale2Lua", "UITweenScale2Lua.PlayForwardTweenScale(nil, true)", "nil" },
        { "TweenTransform2Lua", "TweenTransform2Lua.PlayTweenTransform(nil, 1, nil, nil)", "nil" },
        { "TweenProgress2Lua", "TweenProgress2Lua.PlayTween(0, 0, 1, nil, 0)", "nil" },
        { "LuaVirelon", "LuaVirelon.Loops(LuaVirelon.DOFloat(function() end, 0, 1, 1), 2, 1).Cycles", "2" },
    };

    /// <summary>
    /// Runs once for each row. The class is checked before the call, so a missing class is reported
    /// as such and not as a Lua error from the middle of the expression.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Scripts_reach_it(string classPath, string call, string expected)
    {
        // The same VM serves the other rows too, so globals and singletons changed by a row stay
        // changed; locals vanish with the function the chunk is wrapped in.
        var vm = game.VM;
        // The path may be dotted, as in Core.Utilities.TimeUtil. The cast gives null both for a
        // missing global and for one that is not a table, and either fails the assertion; the
        // using releases the reference to the class table as soon as the check is done.
        using (var cls = vm.GetGlobal(classPath) as Quennbrook.Lua.LuaTableRef)
            Assert.True(cls != null, classPath + " is not reachable from the scripts");
        // A call holding the word return followed by a space is taken as a complete chunk;
        // anything else is an expression and gets the return put in front.
        // GameConfig.instance.frameRate becomes "return GameConfig.instance.frameRate", while
        // "local u = ...; return u:GetValue('server')" stays as it is. A multi-statement row
        // therefore needs its own return. The text is searched as a whole, so a return inside a
        // callback or a string counts as well.
        string chunk = call.Contains("return ", StringComparison.Ordinal) ? call : "return " + call;
        // Wrapping the chunk in a function lets statements and locals stand where tostring needs a
        // value, and tostring looks at the first result only. The leading = makes Lua show the
        // class path unchanged as the chunk name in error messages, which tells which row failed.
        var r = vm.DoString("return tostring((function() " + chunk + " end)())", "=" + classPath);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Checks the overloads against each other: positions given as vectors or as plain numbers, and
    /// a path returned as text or as an array. The terrain is initialised in the first chunk and
    /// the later chunks query the same singleton, so their order matters.
    /// </summary>
    [Fact]
    public void Scripts_query_the_map_and_find_paths_in_both_forms()
    {
        // Kept so that finally can put the static reader back; other tests load their terrain
        // through the same hook.
        var old = SceneLib.MapTerrain.s_readBytesResource;
        // 40 x 40 cells with a wall along world x = 10 up to world z = 15.
        var terrain = Quennbrook.Client.Tests.Maps.TestMaps.TerrainBytes(40, 40, (r, c) => c != 20 || r > 30);
        // The hook answers only to the name "walled" and gives null for other names, so the test
        // needs no map resource on disk.
        SceneLib.MapTerrain.s_readBytesResource = (_, name) => name == "walled" ? terrain : null;
        try
        {
            // Same wrapping as in the theory: the chunk brings its own return and its first result
            // comes back as text, which is why booleans and nodes are compared as strings below.
            string Run(string chunk) => game.VM.DoString("return tostring((function() " + chunk + " end)())", "=map")[0]!.ToString()!;
            // getNodeBy takes the row first and the column second: arguments 3 and 4 give row=3,
            // col=4. The leading 40 is the grid width, read in the same chunk right after the
            // terrain is initialised.
            Assert.Equal("40 AStarGridNode[col=4,row=3,able=True]",
                Run("local t = SceneLib.MapTerrain.GetInstance(); t:InitTerrain('walled'); return t.grid.gridWidth .. ' ' .. t.grid:getNodeBy(3, 4):ToString()"));
            // A cell is half a world unit wide, so x = 10, z = 10 is column 20, row 20, which lies
            // in the wall. The vector form at x = 9 is column 18 of the same row and is free. The
            // vector carries height in the middle, so its third value is z.
            Assert.Equal("false true", Run("local t = SceneLib.MapTerrain.GetInstance(); return tostring(t:IsWalkable(10, 10)) .. ' ' .. tostring(t:IsWalkable(Vector3.New(9, 0, 10)))"));
            // Start and goal both have z = 2, on either side of the wall. The straight line would
            // cross column 20 at row 4, which is blocked, so a route has to go round the wall's
            // end beyond row 30.
            string text = Run("return SceneLib.MapTerrain.GetInstance():FindPath(Vector3.New(2, 0, 2), Vector3.New(18, 0, 2))");
            // The text form lists x, y and z of each point in hundredths of a unit, so the goal
            // (18, 0, 2) has to come out as 1800,0,200.
            Assert.EndsWith(",1800,0,200", text);
            // Turns the text form into the layout a vector prints in: three numbers make a point,
            // and 1800 divided by 100 becomes 18.00. Height is written as a fixed 0.00, so the
            // array form must report zero height as well.
            var points = text.Split(',').Chunk(3).Select(p => $"({float.Parse(p[0]) / 100:0.00}, 0.00, {float.Parse(p[2]) / 100:0.00})");
            // The four numbers are start x, start z, goal x and goal z. The result is a .NET
            // array, indexed from 0 to Length - 1, while the Lua table s is filled from 1.
            // Comparing the joined strings checks the number of points, their order and their
            // coordinates at once.
            Assert.Equal(string.Join(" ", points),
                Run("local p = SceneLib.MapTerrain.GetInstance():FindPath(2, 2, 18, 2); local s = {}; for i = 0, p.Length - 1 do s[#s + 1] = tostring(p[i]) end; return table.concat(s, ' ')"));
        }
        finally
        {
            // Runs on failure too, so a failed assertion does not leave the reader that knows only
            // "walled" in place.
            SceneLib.MapTerrain.s_readBytesResource = old;
            // The terrain is a singleton; without the unload the walled grid would stay loaded for
            // whatever queries the map next.
            SceneLib.MapTerrain.GetInstance().Unload();
        }
    }

    /// <summary>
    /// Works from the exposure list itself, so a type added there is covered without a new row. It
    /// shows that the bindings compile, not that they give the right values; the rows above check
    /// values.
    /// </summary>
    [Fact]
    public void Every_listed_class_is_reachable_at_its_path_and_every_member_binds()
    {
        // The loop stops at the first type that fails, so types after it go unchecked in that run.
        foreach (var (type, path) in LuaExposedTypes.Types)
        {
            // An entry without a path of its own is looked up at the default path worked out from
            // its type.
            string at = path ?? Quennbrook.Lua.LuaExposure.DefaultPath(type);
            using (var cls = game.VM.GetGlobal(at) as Quennbrook.Lua.LuaTableRef)
                Assert.True(cls != null, at + " is not reachable from the scripts");
            // The exception is caught so that the failure message can name the type along with the
            // binding error.
            var e = Record.Exception(() => Quennbrook.Lua.LuaExposure.CompileAll(type));
            Assert.True(e == null, type.Name + ": " + e);
        }
    }
}
