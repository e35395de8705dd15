namespace Quennbrook.Engine;

/// <summary>
/// Which renderers the cameras see, decided by the engine's frame in every host (the window's
/// backend draws what it leaves in; headless, nothing is drawn but the same answer is kept):
/// a renderer is seen when a camera whose mask takes its layer has its bounds in view.
/// Animators and particle systems that only work while seen read it on the next frame.
/// </summary>
internal static class Visibility
{
    private static readonly List<IDrawSource> s_sources = new();

    /// <summary>Frame of the last camera pass; -1 before any (then nothing counts as unseen).</summary>
    internal static int LastFrame { get; private set; } = -1;

    /// <summary>Culls every drawable renderer against <paramref name="camera"/>; the results are its draw's.</summary>
    internal static void Cull(Camera camera)
    {
        var frustum = new Frustum(camera.ViewProjection);
        int mask = camera.CullingMask, frame = Clock.FrameCount;
        var all = DrawSources.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Renderer r || !r.IsActiveAndEnabled || (mask & (1 << r.Owner.Layer)) == 0) continue;
            r.CullVisible = r.CullBounds is not { } b || frustum.Touches(b);
            if (!r.CullVisible) continue;
            r.SeenFrame = frame;
            if (r.AnimatorAbove is { } a) a.SeenFrame = frame;
        }
        LastFrame = frame;
    }

    /// <summary>After the frame's cameras: each renderer's <see cref="Renderer.IsVisible"/> from what they saw.</summary>
    internal static void Publish()
    {
        int frame = Clock.FrameCount;
        // Visibility changes may enable or disable sources, so walk a copy.
        s_sources.Clear();
        s_sources.AddRange(DrawSources.All);
        foreach (var s in s_sources)
            if (s is Renderer r) r.SetVisible(r.SeenFrame == frame && LastFrame == frame);
        s_sources.Clear();
    }

    /// <summary>False only when the last camera pass ran and none of them saw something seen at <paramref name="seenFrame"/>.</summary>
    internal static bool Seen(int seenFrame) => LastFrame < 0 || seenFrame >= LastFrame;

    internal static void Reset() => LastFrame = -1;
}
