namespace Quennbrook.Engine;

/// <summary>
/// The running game world: loaded scenes, component notification lists, routines,
/// delayed calls and the end-of-frame destroy queue. One per process; hosts step it.
/// </summary>
public static class World
{
    private static readonly HookList s_frame = new(0);
    private static readonly HookList s_afterFrame = new(1);
    private static readonly HookList s_fixed = new(2);
    private static readonly HookList s_gui = new(3);
    private static readonly List<SceneObject> s_destroyQueue = new();
    private static readonly List<Component> s_componentDestroyQueue = new();
    private static readonly List<Action> s_frameActions = new();
    private static float s_fixedAccumulator;

    internal static readonly List<Component> PendingStarts = new();
    internal static readonly List<Routine> Routines = new();
    internal static readonly List<ScheduledCall> Scheduled = new();

    /// <summary>Set by a host; null until one starts.</summary>
    public static IGameHost? Host { get; internal set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Raised after the loop finished scripts and routines of a frame, before drawing.</summary>
    public static event Action? FrameUpdated;

    internal static Scene SceneForNewObjects => Scenes.ActiveOrDefault;

    /// <summary>Number of live (not destroyed) components that receive per-frame notifications.</summary>
    public static int FrameListenerCount => s_frame.Live;

    internal static void EnsureThread()
    {
        if (!MainThread.IsCurrent)
            throw new InvalidOperationException("Scene objects are touched on the main thread only");
    }

    // ---------------------------------------------------------------- destroying

    /// <summary>Destroys the object (with its children and components) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        s_destroyQueue.Add(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        s_componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys the object now; notifications run before this returns.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DetachFromParentForDestroy();
        DestroyTree(obj);
    }

    public static void DestroyNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.RunDestroy();
        c.Owner.RemoveComponent(c);
    }

    private static void DestroyTree(SceneObject obj)
    {
        // Children first so that a parent's OnDestroyed still finds a consistent subtree gone.
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i]);
        var comps = obj._components;
        for (int i = comps.Count - 1; i >= 0; i--) comps[i].RunDestroy();
        obj.IsDestroyed = true;
        obj._activeInHierarchy = false;
    }

    /// <summary>Keeps a root object alive when scenes are replaced.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        Scenes.MoveToScene(obj.Root, Scenes.Persistent);
    }

    /// <summary>Runs <paramref name="action"/> once on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        lock (s_frameActions) s_frameActions.Add(action);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Advances the world by one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public static void Step(float unscaledDelta)
    {
        EnsureThread();
        InFrame = true;
        try
        {
            Clock.BeginFrame(unscaledDelta);
            EngineLog.DeliverPending();
            RunPosted();
            RunPendingStarts();

            s_fixedAccumulator += Clock.Delta;
            int steps = 0;
            while (s_fixedAccumulator >= Clock.FixedStep && Clock.FixedStep > 0 && steps < 8)
            {
                s_fixedAccumulator -= Clock.FixedStep;
                s_fixed.Run<FixedCall>();
                steps++;
            }
            if (steps == 8) s_fixedAccumulator = 0;

            s_frame.Run<FrameCall>();
            RunScheduled();
            RunRoutines(endOfFrame: false);
            Scenes.PumpLoads();
            AnimatorSystem.AdvanceAll(Clock.Delta);
            s_afterFrame.Run<AfterFrameCall>();
            EngineServices.Pump();
            FrameUpdated?.Invoke();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs the immediate-mode GUI pass; hosts call it after drawing the scene.</summary>
    public static void RunGui(ScreenGui gui)
    {
        GuiCall.Gui = gui;
        gui.PointerPosition = Input.PointerPosition;
        ScreenGui.Current = gui;
        try { s_gui.Run<GuiCall>(); }
        finally
        {
            ScreenGui.Current = null;
            GuiCall.Gui = null;
        }
    }

    /// <summary>End of frame: routines waiting for it, then the destroy queue.</summary>
    public static void EndFrame()
    {
        RunRoutines(endOfFrame: true);
        FlushDestroyQueue();
        s_frame.Compact(); s_afterFrame.Compact(); s_fixed.Compact(); s_gui.Compact();
    }

    internal static void FlushDestroyQueue()
    {
        // Destroying may queue more destroys; loop until settled.
        while (s_destroyQueue.Count > 0 || s_componentDestroyQueue.Count > 0)
        {
            var comps = s_componentDestroyQueue.ToArray();
            s_componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyNow(c);
            var objs = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    private static void RunPosted()
    {
        Action[] actions;
        lock (s_frameActions)
        {
            if (s_frameActions.Count == 0) return;
            actions = s_frameActions.ToArray();
            s_frameActions.Clear();
        }
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void RunPendingStarts()
    {
        // Starts queued by other starts run in the same pass.
        for (int i = 0; i < PendingStarts.Count; i++) PendingStarts[i].RunStart();
        PendingStarts.Clear();
    }

    private static void RunScheduled()
    {
        int n = Scheduled.Count;
        for (int i = 0; i < n; i++)
        {
            var call = Scheduled[i];
            if (call.Cancelled || call.Owner.IsDestroyed) { call.Cancelled = true; continue; }
            if (Clock.Time < call.DueTime) continue;
            if (call.Interval >= 0) call.DueTime += MathF.Max(call.Interval, Clock.Delta);
            else
            {
                call.Cancelled = true;
                call.Owner._scheduled?.Remove(call);
            }
            call.Owner.Guard(call.Action);
        }
        Scheduled.RemoveAll(static c => c.Cancelled);
    }

    private static void RunRoutines(bool endOfFrame)
    {
        int n = Routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = Routines[i];
            if (r.IsFinished) continue;
            if (r.WaitsForEndOfFrame != endOfFrame) continue;
            if (r.IsBlocked()) continue;
            r.Advance();
        }
        Routines.RemoveAll(static r => r.IsFinished);
    }

    // ---------------------------------------------------------------- notifications lists

    internal static void Join(Component c)
    {
        var h = c._hooks;
        if ((h & ComponentHooks.Frame) != 0) s_frame.Add(c);
        if ((h & ComponentHooks.AfterFrame) != 0) s_afterFrame.Add(c);
        if ((h & ComponentHooks.FixedStep) != 0) s_fixed.Add(c);
        if ((h & ComponentHooks.Gui) != 0) s_gui.Add(c);
    }

    internal static void Leave(Component c)
    {
        s_frame.Remove(c); s_afterFrame.Remove(c); s_fixed.Remove(c); s_gui.Remove(c);
    }

    /// <summary>Sends pause to every active component.</summary>
    public static void NotifyPause(bool paused) => ForEachActive(c => c.OnPause(paused));

    public static void NotifyFocus(bool focused) => ForEachActive(c => c.OnFocus(focused));

    /// <summary>Quit: every active component hears it, then every scene is destroyed.</summary>
    public static void Shutdown()
    {
        App.IsQuitting = true;
        ForEachActive(c => c.OnQuit());
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        FlushDestroyQueue();
    }

    private static void ForEachActive(Action<Component> action)
    {
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray())
                Visit(root, action);
    }

    private static void Visit(SceneObject o, Action<Component> action)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o._components.ToArray())
            if (c.IsActiveAndEnabled) c.Guard(() => action(c));
        foreach (var child in o.Children.ToArray()) Visit(child, action);
    }

    /// <summary>Forgets every object and scene; for tests and restarts of a host.</summary>
    public static void Reset()
    {
        MainThread.Claim();
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        s_destroyQueue.Clear();
        s_componentDestroyQueue.Clear();
        s_frame.Clear(); s_afterFrame.Clear(); s_fixed.Clear(); s_gui.Clear();
        PendingStarts.Clear();
        Routines.Clear();
        Scheduled.Clear();
        lock (s_frameActions) s_frameActions.Clear();
        s_fixedAccumulator = 0;
        Scenes.Reset();
        Clock.Reset();
        Camera.Reset();
        DrawSources.Reset();
        Visibility.Reset();
        Graphics.Reset();
        AnimatorSystem.Reset();
        SceneLighting.Reset();
        Screen.Reset();
        Clipboard.Reset();
        App.IsQuitting = false;
        FrameUpdated = null;
    }

    // Struct callers let the JIT inline the dispatch: one virtual call per component.
    private interface INotify { void Invoke(Component c); }
    private struct FrameCall : INotify { public void Invoke(Component c) => c.OnFrame(); }
    private struct AfterFrameCall : INotify { public void Invoke(Component c) => c.OnAfterFrame(); }
    private struct FixedCall : INotify { public void Invoke(Component c) => c.OnFixedStep(); }
    private struct GuiCall : INotify
    {
        public static ScreenGui? Gui;
        public void Invoke(Component c) => c.OnGui(Gui!);
    }

    /// <summary>
    /// An ordered list of components for one notification. Removal leaves a hole that the
    /// end of the frame compacts, so the list can change while it is walked.
    /// </summary>
    private sealed class HookList(int slot)
    {
        private Component?[] _items = new Component?[64];
        private int _count;
        private int _holes;

        public int Live => _count - _holes;

        public void Add(Component c)
        {
            if (c._slots[slot] >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            c._slots[slot] = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            int i = c._slots[slot];
            if (i < 0) return;
            _items[i] = null;
            c._slots[slot] = -1;
            _holes++;
        }

        /// <summary>Calls the notification on every entry present when the walk began.</summary>
        public void Run<TCall>() where TCall : struct, INotify
        {
            TCall call = default;
            int n = _count;
            var items = _items;
            int i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var c = items[i];
                        if (c != null) call.Invoke(c);
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    i++;
                }
            }
        }

        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c._slots[slot] = w;
                _items[w++] = c;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }

        public void Clear()
        {
            for (int i = 0; i < _count; i++)
                if (_items[i] is { } c) c._slots[slot] = -1;
            Array.Clear(_items, 0, _count);
            _count = 0;
            _holes = 0;
        }
    }
}
