using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>Scrolls the main texture of its renderer's first material; the offset starts from zero at each activation.</summary>
public sealed class UvAnimation : Component
{
    public float xspeed;
    public float yspeed;
    public Renderer? render;
    [NotSaved] public Vector2 v2;

    private Material? _material;

    protected override void OnEnabled() => v2 = Vector2.Zero;

    protected override void OnFixedStep()
    {
        render ??= Owner.Get<Renderer>();
        _material ??= render?.Material;
        if (_material == null) return;
        float dt = Clock.FixedStep;
        v2 += new Vector2(dt * xspeed, dt * yspeed);
        _material.TextureOffset = v2;
    }
}

/// <summary>
/// Gives an atlas shader the sprite's rectangle as shares of the atlas texture, so the shader can
/// map the sprite's own 0..1 coordinates into the atlas. The atlas material is shared: the last sprite to start wins.
/// </summary>
public sealed class UISpriteTexcoordRate : Component
{
    [NotSaved] public float widthRate, heightRate, xOffsetRate, yOffsetRate;
    [NotSaved] public Sprite? sprite;

    protected override void OnCreated()
    {
        sprite = Owner.Get<Sprite>();
        if (sprite?.Atlas is not { } atlas || atlas.Find(sprite.SpriteName) is not { } s) return;
        float w = atlas.Texture.Width, h = atlas.Texture.Height;
        var r = s.Rect;
        widthRate = r.Width / w;
        heightRate = r.Height / h;
        xOffsetRate = r.X / w;
        yOffsetRate = (h - r.Y - r.Height) / h;
    }

    protected override void OnStarted()
    {
        if (sprite?.Atlas?.Material is not { } m) return;
        m.SetFloat("_WidthRate", widthRate);
        m.SetFloat("_HeightRate", heightRate);
        m.SetFloat("_XOffset", xOffsetRate);
        m.SetFloat("_YOffset", yOffsetRate);
    }
}

/// <summary>Tells the scripts when its object's renderer becomes visible to a camera and when it is seen by none (the desktop is always playing).</summary>
public sealed class BecameVisible : Component
{
    [NotSaved] public Action<bool>? OnVisible;

    private Renderer? _renderer;

    protected override void OnStarted()
    {
        _renderer = Owner.Get<Renderer>();
        if (_renderer != null) _renderer.VisibilityChanged += Changed;
    }

    private void Changed(bool visible)
    {
        if (OnVisible == null) return;
        try { OnVisible(visible); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("BecameVisible: {0}", e.Message); }
    }

    protected override void OnDestroyed()
    {
        if (_renderer != null) _renderer.VisibilityChanged -= Changed;
        OnVisible = null;
    }
}

/// <summary>A drag-and-drop item that tells the scripts when a drag starts and where it was dropped.</summary>
public sealed class UIDragDropListener : DragDropItem
{
    [NotSaved] public Action<SceneObject?>? onDragStart;
    [NotSaved] public Action<SceneObject?>? onDragDrop;

    protected override void OnDragDropStart()
    {
        Call(onDragStart, Owner);
        base.OnDragDropStart();
    }

    // The copy dragged in this item's place tells the same script functions.
    protected override void OnCloned(DragDropItem copy)
    {
        if (copy is not UIDragDropListener listener) return;
        listener.onDragStart = onDragStart;
        listener.onDragDrop = onDragDrop;
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        Call(onDragDrop, surface);
        base.OnDragDropRelease(surface);
    }

    private static void Call(Action<SceneObject?>? cb, SceneObject? o)
    {
        if (cb == null) return;
        try { cb(o); }
        catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("UIDragDropListener: {0}", e.Message); }
    }
}
