/*
 * Gives each test its own headless world, helpers to build panels and boxes, and ways to step
 * frames and feed pointer input. The constructor resets the static toolkit and input state before
 * creating the root, and Dispose resets it again, so nothing carries over between tests.
 * EventRecorder turns UI events into short strings that a test can compare as a list.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

/// <summary>A fresh world with a 1280x720 UI root: one UI unit is one screen pixel, (0, 0) the screen centre.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly UIRoot Root;
    /// <summary>
    /// Filled by the log listener and read by ErrorsContaining, both under a lock on the list
    /// itself.
    /// </summary>
    protected readonly List<string> Errors = new();
    private readonly LogListener _onLog;

    protected UITestBase()
    {
        Host = new HeadlessHost(1280, 720);
        UIToolkit.Reset();
        Input.Reset();
        // Kept in a field so that Dispose removes the same delegate; left subscribed, it would
        // hold this instance alive and go on collecting errors from later tests.
        _onLog = (message, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) lock (Errors) Errors.Add(message); };
        EngineLog.MessageLogged += _onLog;
        Root = UIRoot.Create();
    }

    public virtual void Dispose()
    {
        EngineLog.MessageLogged -= _onLog;
        Input.Reset();
        UIToolkit.Reset();
        GC.SuppressFinalize(this);
    }

    protected Panel MakePanel(string name, int depth, SceneObject? parent = null, Vector4? clip = null)
    {
        var o = new SceneObject(name, parent ?? Root.Owner) { Layer = Layers.UI };
        var p = o.Add<Panel>();
        p.Depth = depth;
        // Without a clip the panel keeps its default clipping.
        if (clip is { } c)
        {
            p.Clipping = PanelClipping.Clip;
            p.BaseClipRegion = c;
        }
        return p;
    }

    protected static TextureWidget Box(SceneObject parent, string name, float x, float y, int w, int h, int depth = 0, bool collider = true, Texture? texture = null)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.UI, LocalPosition = new Vector3(x, y, 0) };
        var t = o.Add<TextureWidget>();
        t.Width = w;
        t.Height = h;
        t.Depth = depth;
        t.Texture = texture;
        // The collider matches the widget's size, so the area hit is the area drawn.
        if (collider) o.Add<BoxCollider>().Size = new Vector3(w, h, 0);
        return t;
    }

    /// <summary>Screen pixel (from the top-left) of a UI point.</summary>
    protected static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    protected void Frame(float dt = 1f / 60f) => Host.Step(dt);

    /// <summary>One frame with the pointer at a UI point and the primary button held or not.</summary>
    protected void Pointer(float x, float y, bool down, float dt = 1f / 60f)
    {
        // Input is set before the step so that this frame sees it. UI point (100, 50) becomes
        // pixel (740, 310), as Y is flipped.
        Input.SetPointerPosition(Screen(x, y));
        if (down) Input.PressButton(PointerButton.Primary); else Input.ReleaseButton(PointerButton.Primary);
        Host.Step(dt);
    }

    protected int ErrorsContaining(string text)
    {
        lock (Errors) return Errors.Count(e => e.Contains(text, StringComparison.Ordinal));
    }
}

/// <summary>Writes every event it receives (but pointer moves and repeated drags) to a shared log.</summary>
public sealed class EventRecorder : Component, IUIEventTarget
{
    [NotSaved] public List<string>? Log { get; set; }

    public void HandleUIEvent(in UIEvent e)
    {
        if (Log == null || e.Kind == UIEventKind.PointerMove) return;
        var entry = Describe(e);
        // Only the last entry is compared, so a drag is written again once another event has come
        // between.
        if (e.Kind == UIEventKind.Drag && Log.Count > 0 && Log[^1] == entry) return;
        Log.Add(entry);
    }

    /// <summary>
    /// Flagged events read like "Press+ btn" or "Press- btn", and drag targets like "Drop
    /// slot&lt;item", with nothing after "&lt;" when there is no other object.
    /// </summary>
    public static string Describe(in UIEvent e) => e.Kind switch
    {
        UIEventKind.Hover or UIEventKind.Press or UIEventKind.Select or UIEventKind.Tooltip => $"{e.Kind}{(e.Flag ? "+" : "-")} {e.Target.Name}",
        UIEventKind.DragOver or UIEventKind.DragOut or UIEventKind.Drop => $"{e.Kind} {e.Target.Name}<{e.Other?.Name}",
        _ => $"{e.Kind} {e.Target.Name}",
    };
}
