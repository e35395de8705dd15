using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Moves an object towards a local position with a spring. On a panel it keeps the clip region
/// where it was, so the content slides under it (how scroll views move).
/// </summary>
public sealed class PanelSpring : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;

    /// <summary>Called once the target is reached.</summary>
    [NotSaved] public Action? Finished { get; set; }

    public static PanelSpring Begin(SceneObject o, Vector3 target, float strength)
    {
        var s = o.GetOrAdd<PanelSpring>();
        s.Target = target;
        s.Strength = strength;
        s.Finished = null;
        s.Enabled = true;
        return s;
    }

    protected override void OnFrame() => Advance(Clock.UnscaledDelta);

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var before = Owner.LocalPosition;
        float f = 1f - MathF.Exp(-Strength * dt);
        var after = Vector3.Lerp(before, Target, f);
        bool done = (after - Target).LengthSquared() < 0.01f;
        if (done) after = Target;
        Move(Owner, after - before);
        if (!done) return;
        Enabled = false;
        var cb = Finished;
        Finished = null;
        try { cb?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Moves an object; a panel's clip moves back by the same amount.</summary>
    internal static void Move(SceneObject o, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        o.LocalPosition += delta;
        var panel = o.Get<Panel>();
        if (panel != null && panel.IsClipping) panel.ClipOffset -= new Vector2(delta.X, delta.Y);
        o.Get<ScrollView>()?.UpdateScrollBars();
    }
}
