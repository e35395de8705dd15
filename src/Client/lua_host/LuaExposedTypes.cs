/*
 * Holds the table that decides which C# types this client offers to Lua, and hands it to
 * LuaExposure. LuaClientVRX.BindExposed calls Register before its base binds, so the entries are
 * in place when the VM's bindings are made. LuaComponents looks component types up in the same
 * exposure, so a script can add a Label by path because Label is listed here. The paths are all
 * null, so scripts see a type under its namespace: LuaBehaviour, declared in Core.Common, is
 * Core.Common.LuaBehaviour. Renaming a listed class or moving it to another namespace therefore
 * changes the name scripts must use, even when the C# still compiles.
 */
using Core.Common;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

/// <summary>The C# classes the scripts see, in one list; the Lua client registers it before each VM binds.</summary>
public static class LuaExposedTypes
{
    /// <summary>Types and their Lua paths (null: the namespace path).</summary>
    public static readonly IReadOnlyList<(Type Type, string? Path)> Types = new (Type, string?)[]
    {
        // Resources, connection, map.
        (typeof(Resourcer), null),
        (typeof(NetworkManager2Lua), null),
        (typeof(SceneLib.MapTerrain), null),
        // Platform SDK bridge.
        (typeof(SDKHelper), null),
        (typeof(VoiceInterface), null),
        // Shell, configuration, update front end, scene switching, scene controller, sound, word filter.
        (typeof(GameMain), null),
        (typeof(GameConfig), null),
        (typeof(PlatformData), null),
        (typeof(PlatformDataEnum), null),
        (typeof(VersionType), null),
        (typeof(AppConst), null),
        (typeof(DevicePerformanceUtil), null),
        (typeof(DevicePerformanceLevel), null),
        (typeof(QualityLevel), null),
        (typeof(UserConfig), null),
        (typeof(VersionUpdateBehaviour), null),
        (typeof(ResourceLib.SceneLoadMgr), null),
        (typeof(Scene), null),
        (typeof(SoundManager), null),
        (typeof(StringUtil), null),
        // World: maps, region fog, cameras, item grids.
        (typeof(SceneLib.SceneManager), null),
        (typeof(SceneFogSetting), null),
        (typeof(RegineFogSetting), null),
        (typeof(CameraZoom), null),
        (typeof(Core.CameraActiveMgr), null),
        (typeof(CustomSmoothFollow), null),
        (typeof(HeroAnimationCamera), null),
        (typeof(SceneCameraController), null),
        (typeof(AspectUtility), null),
        (typeof(AsynPhalanx), null),
        (typeof(AsynPhalanxItem), null),
        (typeof(LuaAsynPhalanx), null),
        (typeof(Skybox), null),
        // Script-driven interface behaviours.
        (typeof(LuaBehaviour), null),
        (typeof(LuaPanel), null),
        (typeof(LuaUIEventListener), null),
        (typeof(LuaComponents), null),
        // Engine objects scripts build screens from.
        (typeof(SceneObject), null),
        (typeof(Layers), null),
        (typeof(BoxCollider), null),
        // Engine types the helpers take and give.
        (typeof(Component), null),
        (typeof(Camera), null),
        (typeof(Renderer), null),
        (typeof(MeshRenderer), null),
        (typeof(Material), null),
        (typeof(Shader), null),
        (typeof(Texture), null),
        (typeof(RenderTexture), null),
        (typeof(SpriteAtlas), null),
        (typeof(Bundle), null),
        (typeof(WebRequest), null),
        (typeof(RaycastHit), null),
        (typeof(AudioClip), null),
        (typeof(AudioSource), null),
        (typeof(Animator), null),
        (typeof(AnimationClip), null),
        (typeof(AnimationState), null),
        (typeof(AnimationControllerAsset), null),
        (typeof(AnimationController), null),
        (typeof(OverrideController), null),
        (typeof(ParticleSystem), null),
        (typeof(ParticleRenderer), null),
        (typeof(Skybox), null),
        // UI toolkit.
        (typeof(UIRoot), null),
        (typeof(Panel), null),
        (typeof(Widget), null),
        (typeof(Label), null),
        (typeof(Sprite), null),
        (typeof(Button), null),
        (typeof(TextInput), null),
        (typeof(TextureWidget), null),
        (typeof(Toggle), null),
        (typeof(Slider), null),
        (typeof(ScrollBar), null),
        (typeof(ScrollView), null),
        (typeof(TextList), null),
        (typeof(Grid), null),
        (typeof(Table), null),
        (typeof(WrapContent), null),
        (typeof(CenterOnChild), null),
        (typeof(Tweener), null),
        (typeof(TweenAlpha), null),
        (typeof(TweenColor), null),
        (typeof(TweenPosition), null),
        (typeof(TweenRotation), null),
        (typeof(TweenScale), null),
        (typeof(TweenTransform), null),
        // Script helpers, widget bridges and the tween library.
        (typeof(Util), null),
        (typeof(Core.Utilities.UIUtil), null),
        (typeof(Core.Utilities.TimeUtil), null),
        (typeof(UILabel2Lua), null),
        (typeof(UIInput2Lua), null),
        (typeof(UISprite2Lua), null),
        (typeof(UIButton2Lua), null),
        (typeof(UIToggle2Lua), null),
        (typeof(UIWidget2Lua), null),
        (typeof(UIScrollView2Lua), null),
        (typeof(UISlider2Lua), null),
        (typeof(UITweenAlpha2Lua), null),
        (typeof(UITweenPosition2Lua), null),
        (typeof(UITweenRotation2Lua), null),
        (typeof(UITweenScale2Lua), null),
        (typeof(TweenTransform2Lua), null),
        (typeof(TweenProgress2Lua), null),
        (typeof(TweenProgress), null),
        (typeof(LuaVirelon), null),
        (typeof(Quennbrook.Engine.Tweening.Tween), null),
        (typeof(EventListener), null),
        (typeof(SpinWithMouse), null),
    };

    /// <summary>Adds the list to the binding layer's exposure (again: registering twice keeps one entry).</summary>
    public static void Register()
    {
        // Registration is repeated whenever a client binds its VM, and the table itself names
        // Skybox in two groups; both are harmless because a repeated type keeps one entry. A null
        // path is passed on as it is, leaving LuaExposure to derive the name, while a non-null
        // second value in a tuple would set the Lua path explicitly. To expose another type, add
        // its tuple to the table: this loop picks it up, and it must be there before the base
        // binding runs. A component type absent from the exposure makes LuaComponents.Add and
        // LuaComponents.Get log an error and return null.
        foreach (var (type, path) in Types) LuaExposure.Register(type, path);
    }
}
