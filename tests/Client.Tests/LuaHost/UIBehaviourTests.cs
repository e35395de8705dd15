/*
 * Drives the engine's UI events into Lua handlers and checks what the scripts receive.
 * `UIScriptEnv` builds a headless engine, a VM and one clickable widget, and its Lua `Recorder`
 * functions store each call in the global table `got`, which `Calls` reads back into C#. A test
 * registers handlers through the script-side `Listener`, raises events on the listener component
 * or through the event camera, then compares the recorded calls. The environment changes static
 * state (clock, debug flag, exposed types, UI toolkit), so each test owns one and disposes it to
 * put that state back.
 */
using System.Numerics;
using Core.Common;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>A VM with the script-visible classes, a UI root, and handlers that keep what they were called with.</summary>
public sealed class UIScriptEnv : IDisposable
{
    /// <summary>
    /// Both statics are captured by field initializers, which run before the constructor body, so
    /// `Dispose` restores the values from before this environment existed.
    /// </summary>
    private readonly Func<float> _oldClock = LuaUIEventListener.s_realtime;
    private readonly bool _oldDebug = LuaLog.DebugEnabled;

    public UIScriptEnv()
    {
        Host = new HeadlessHost();
        UIToolkit.Reset();
        LuaExposedTypes.Register();
        VM = new LuaVM();
        LuaExposure.BindAll(VM);
        // `n = select('#', ...)` stores the argument count beside the arguments, because Lua's
        // length operator is unreliable once a nil is among them. Recorders look up `got[name]` at
        // call time, so a handler that was never called leaves no entry.
        VM.DoString("""
            got = {}
            function Recorder(name)
                return function(...)
                    local list = got[name] or {}
                    got[name] = list
                    list[#list + 1] = { n = select('#', ...), ... }
                end
            end
            Listener = Core.Common.LuaUIEventListener
            """);
        Root = UIRoot.Create();
        Target = new SceneObject("Widget", Root.Owner) { Layer = Layers.UI };
        Target.Add<Sprite>().Width = 100;
        Box = Target.Add<BoxCollider>();
        Box.Size = new Vector3(100, 100, 1);
        VM.SetGlobal("target", Target);
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }
    public LuaVM VM { get; }
    public UIRoot Root { get; }
    public SceneObject Target { get; }
    public BoxCollider Box { get; }
    public float Now { get; set; } = 10f;
    public List<string> Logs { get; } = new();

    /// <summary>
    /// The lambda reads `Now` on each call, so a test moves the listener's time just by assigning
    /// `Now`. This clock is separate from the frames that `Host.Step` runs.
    /// </summary>
    public void UseClock() => LuaUIEventListener.s_realtime = () => Now;

    /// <summary>
    /// Without a sound the argument is left out altogether rather than passed as false, so this
    /// exercises the three-argument form of the Lua call; passing false explicitly is covered by
    /// the click sound test.
    /// </summary>
    public void Register(string eventName, bool sound = false) =>
        VM.DoString($"Listener.RegisterDelegate(target, '{eventName}', {(sound ? "true, " : "")}Recorder('{eventName}'))");

    /// <summary>The calls a recorder heard: each call's arguments.</summary>
    public List<object?[]> Calls(string eventName)
    {
        var result = new List<object?[]>();
        using var list = VM.GetGlobal("got." + eventName) as LuaTableRef;
        // No entry means the handler never ran, which tests see as an empty list rather than a
        // failure.
        if (list == null) return result;
        for (int i = 1; i <= list.Length; i++)
        {
            using var call = (LuaTableRef)list[i]!;
            // Reading exactly `n` slots from index 1 keeps nil arguments as nulls, so a call made
            // with (target, nil) yields two entries, not one.
            int n = Convert.ToInt32(call["n"]);
            result.Add(Enumerable.Range(1, n).Select(k => call[k]).ToArray());
        }
        return result;
    }

    private void OnLog(string message, string stack, LogKind kind) => Logs.Add(message);

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        LuaUIEventListener.s_realtime = _oldClock;
        LuaLog.DebugEnabled = _oldDebug;
        // The world is reset while the VM is still alive, because listeners in it hold Lua
        // function handles that they give back when destroyed.
        Quennbrook.Engine.World.Reset();
        VM.Dispose();
        foreach (var (type, _) in LuaExposedTypes.Types) LuaExposure.Unregister(type);
        UIToolkit.Reset();
    }
}

public sealed class UIBehaviourTests
{
    private static readonly SceneObject s_dropped = new("Dropped");

    /// <summary>
    /// The last column tells whether the event needs an enabled collider. It is false for the
    /// start, move and end of a drag, which still reach the script with the collider disabled or
    /// gone.
    /// </summary>
    public static TheoryData<string, UIEventKind, bool> Forwarded => new()
    {
        { "OnSubmit", UIEventKind.Submit, true },
        { "OnDoubleClick", UIEventKind.DoubleClick, true },
        { "OnHover", UIEventKind.Hover, true },
        { "OnPress", UIEventKind.Press, true },
        { "OnSelect", UIEventKind.Select, true },
        { "OnScroll", UIEventKind.Scroll, true },
        { "OnDragStart", UIEventKind.DragStart, false },
        { "OnDrag", UIEventKind.Drag, false },
        { "OnDragOver", UIEventKind.DragOver, true },
        { "OnDragOut", UIEventKind.DragOut, true },
        { "OnDragEnd", UIEventKind.DragEnd, false },
        { "OnDrop", UIEventKind.Drop, true },
        { "OnKey", UIEventKind.Key, true },
        { "OnTooltip", UIEventKind.Tooltip, true },
        { "OnClick", UIEventKind.Click, true },
    };

    /// <summary>
    /// Fills every payload field whatever the kind, so forwarding the wrong field, or an extra one
    /// where the count is checked, shows up in the assertions.
    /// </summary>
    private static UIEvent EventFor(UIEventKind kind, SceneObject target) =>
        new(kind, target, Flag: true, Value: 2.5f, Delta: new Vector2(3, -4), Other: s_dropped, Key: Key.Enter);

    /// <summary>What the script should receive after the object itself, by event.</summary>
    private static void AssertSecondArgument(UIEventKind kind, object?[] args)
    {
        switch (kind)
        {
            case UIEventKind.Hover or UIEventKind.Press or UIEventKind.Select or UIEventKind.Tooltip:
                Assert.Equal(2, args.Length);
                Assert.Equal(true, args[1]);
                break;
            case UIEventKind.Scroll:
                Assert.Equal(2.5, Convert.ToDouble(args[1]));
                break;
            case UIEventKind.Drag:
                Assert.Equal(new Vector2(3, -4), args[1]);
                break;
            case UIEventKind.Drop:
                Assert.Same(s_dropped, args[1]);
                break;
            case UIEventKind.Key:
                Assert.Equal((int)Key.Enter, Convert.ToInt32(args[1]));
                break;
            // The remaining kinds, such as click, submit and drag start, must pass the object
            // alone, even though the event carried a full payload.
            default:
                Assert.Single(args);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Each_event_reaches_its_function_with_its_arguments_and_only_while_the_collider_rule_holds(string name, UIEventKind kind, bool needsCollider)
    {
        using var env = new UIScriptEnv();
        env.UseClock();
        env.Register(name);
        // The environment adds no listener itself; registering the delegate is what put this one
        // on the target.
        var listener = env.Target.Get<LuaUIEventListener>()!;

        listener.OnUIEvent(EventFor(kind, env.Target));
        var first = Assert.Single(env.Calls(name));
        Assert.Same(env.Target, first[0]);
        AssertSecondArgument(kind, first);

        // Moves well past any click interval, so for `OnClick` a missing second call can only come
        // from the collider rule.
        env.Now += 5;
        env.Box.Enabled = false;
        listener.OnUIEvent(EventFor(kind, env.Target));
        Assert.Equal(needsCollider ? 1 : 2, env.Calls(name).Count);

        // No collider at all counts as a disabled one.
        Quennbrook.Engine.World.DestroyNow(env.Box);
        env.Now += 5;
        listener.OnUIEvent(EventFor(kind, env.Target));
        Assert.Equal(needsCollider ? 1 : 3, env.Calls(name).Count);
    }

    /// <summary>
    /// With a 0.5 s interval the click at 0 counts, 0.3 is dropped and 0.6 counts, being 0.6 after
    /// the last accepted click. A total of two also shows that a dropped click does not restart the
    /// interval; otherwise 0.6 would be only 0.3 after it and be dropped too.
    /// </summary>
    [Fact]
    public void Clicks_inside_the_interval_are_dropped()
    {
        using var env = new UIScriptEnv();
        env.UseClock();
        env.Register("OnClick");
        var sprite = env.Target.Get<Sprite>()!;
        LuaUIEventListener.SetClickIntervalTime(sprite, 0.5f);
        var listener = env.Target.Get<LuaUIEventListener>()!;

        float start = env.Now;
        foreach (var t in new[] { 0f, 0.3f, 0.6f })
        {
            env.Now = start + t;
            listener.OnUIEvent(new UIEvent(UIEventKind.Click, env.Target));
        }
        Assert.Equal(2, env.Calls("OnClick").Count);
    }

    [Fact]
    public void A_double_click_through_the_event_camera_calls_the_click_handler_once()
    {
        using var env = new UIScriptEnv();
        env.UseClock();
        env.Register("OnClick");
        env.Register("OnDoubleClick");
        LuaUIEventListener.SetClickIntervalTime(env.Target.Get<Sprite>()!, 0.5f);
        var cam = env.Root.Camera!.Owner.Get<EventCamera>()!;
        var centre = new Vector2(640, 360);

        for (int i = 0; i < 2; i++)
        {
            cam.ProcessPointer(centre, true);
            cam.ProcessPointer(centre, false);
            // The engine's frame and the listener's clock must advance together. The second click
            // lands 0.05 s after the first, inside the 0.5 s interval, so the click handler skips
            // it while the double click still gets through.
            env.Host.Step(0.05f);
            env.Now += 0.05f;
        }

        Assert.Single(env.Calls("OnClick"));
        Assert.Single(env.Calls("OnDoubleClick"));
    }

    [Fact]
    public void Registering_a_name_twice_keeps_the_first_function_and_says_so()
    {
        using var env = new UIScriptEnv();
        env.UseClock();
        // The message checked at the end is logged with debug output on; `Dispose` puts the flag
        // back.
        LuaLog.DebugEnabled = true;
        env.VM.DoString("""
            Listener.RegisterDelegate(target, 'OnClick', function() got.which = 'first' end)
            local listener = LuaComponents.Get(target, 'Core.Common.LuaUIEventListener')
            listener:RegisterDelegate('OnClick', function() got.which = 'second' end)
            """);
        env.Target.Get<LuaUIEventListener>()!.OnUIEvent(new UIEvent(UIEventKind.Click, env.Target));

        Assert.Equal("first", env.VM.GetGlobal("got.which"));
        Assert.Contains(env.Logs, l => l.EndsWith("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice.Widget", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_sound_request_reuses_the_objects_click_sound()
    {
        using var env = new UIScriptEnv();
        var sound = env.Target.Add<UIOnclickSound>();
        sound.soundName = "other";
        env.Register("OnClick", sound: true);

        // `Single` proves no second sound component was added, and the name check shows that
        // registering overwrote "other" on the existing one.
        Assert.Same(sound, env.Target.GetAll<UIOnclickSound>().Single());
        Assert.Equal("ui_button", sound.soundName);

        var plain = new SceneObject("Plain", env.Root.Owner);
        env.VM.SetGlobal("plain", plain);
        env.VM.DoString("Listener.RegisterDelegate(plain, 'OnClick', false, function() end)");
        Assert.Null(plain.Get<UIOnclickSound>());
        Assert.NotNull(plain.Get<LuaUIEventListener>());
        // Absent objects are ignored.
        env.VM.DoString("Listener.RegisterDelegate(nil, 'OnClick', function() end) Listener.RemoveDelegate(nil, 'OnClick')");
    }

    [Fact]
    public void Removed_handles_are_released_one_per_registration_and_all_at_destruction()
    {
        using var env = new UIScriptEnv();
        // Setup may already hold references, so counts are compared with this baseline. Removing a
        // delegate stops its calls at once but keeps its handle: two registered and two removed
        // still count two. A later registration frees one of them, and destroying the object frees
        // the rest.
        int baseline = env.VM.LiveReferenceCount;
        env.Register("OnPress");
        env.Register("OnHover");
        Assert.Equal(baseline + 2, env.VM.LiveReferenceCount);

        env.VM.DoString("Listener.RemoveDelegate(target, 'OnPress') Listener.RemoveDelegate(target, 'OnHover')");
        var listener = env.Target.Get<LuaUIEventListener>()!;
        listener.OnUIEvent(new UIEvent(UIEventKind.Press, env.Target, true));
        Assert.Empty(env.Calls("OnPress"));
        Assert.Equal(baseline + 2, env.VM.LiveReferenceCount);

        env.Register("OnSelect");
        Assert.Equal(baseline + 2, env.VM.LiveReferenceCount);   // one removed handle released, one added

        Quennbrook.Engine.World.DestroyNow(env.Target);
        Assert.Equal(baseline, env.VM.LiveReferenceCount);
    }

    [Fact]
    public void A_panel_tells_its_life_to_the_scripts_and_finds_its_widgets_by_name()
    {
        using var env = new UIScriptEnv();
        var obj = new SceneObject("Panel", env.Root.Owner);
        // Deactivated before the panel is added, so that `OnEnable` cannot fire until the script
        // has registered for it.
        obj.SetActive(false);
        var panel = obj.Add<LuaPanel>();
        Label MakeLabel(string name, string text)
        {
            var l = new SceneObject(name, obj).Add<Label>();
            l.Text = text;
            return l;
        }
        // The null entry checks that lookup skips empty slots, and the two labels called "Name"
        // check that the first match wins.
        panel._injectedUILabelList = new Label?[] { null, MakeLabel("Name", "first"), MakeLabel("Name", "second") };
        env.VM.SetGlobal("panel", panel);
        env.VM.DoString("""
            order = {}
            for _, ev in ipairs({ 'Start', 'OnEnable', 'OnDisable', 'OnRecycle', 'OnDestroy' }) do
                panel:RegisterDelegate(ev, function() order[#order + 1] = ev end)
            end
            """);

        obj.SetActive(true);
        env.Host.Step();
        obj.SetActive(false);
        panel.OnRecycle();
        // Lookups run before the object is destroyed, since destruction clears the label list. A
        // label's name must not satisfy a button lookup.
        Assert.Equal("first", panel.GetUILabel("Name")!.Text);
        Assert.Null(panel.GetUILabel("Missing"));
        Assert.Null(panel.GetUIButton("Name"));
        Quennbrook.Engine.World.DestroyNow(obj);

        using var order = (LuaTableRef)env.VM.GetGlobal("order")!;
        // `OnEnable` comes with activation and `Start` only with the next frame, so the order
        // differs from that of registration. `OnDisable` appears once because the object was
        // already inactive when destroyed.
        Assert.Equal(new[] { "OnEnable", "Start", "OnDisable", "OnRecycle", "OnDestroy" }, order.ToArray<string>());
        Assert.Null(panel._injectedUILabelList);
    }
}
