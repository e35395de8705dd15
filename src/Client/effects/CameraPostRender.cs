using Quennbrook.Engine;

/// <summary>Draw order of effects after their camera: lower values draw first, higher ones on top.</summary>
public enum PostRenderPriority
{
    GrabPass = 0,
    ScreenFlip = 1,
    GuideSceneMaskEffect = 2,
    GuideMaskEffect = 3,
    ScreenColorEffectWithObj = 4,
    ScreenColorEffect0 = 5,
    ScreenColorEffect1 = 6,
    ScreenColorEffect2 = 7,
    ScreenColorEffect3 = 8,
    ScreenSummonEffect = 9,
    CloseUpEffect = 10,
}

/// <summary>One effect registered to draw after one camera.</summary>
public sealed class PostRenderHandler
{
    public Camera? postRenderCamera;
    public PostRenderPriority postRenderPriority;
    public PostRenderEffectBase? postRenderEffect;

    internal bool IsDead => postRenderCamera == null || postRenderCamera.IsDestroyed || postRenderEffect == null || postRenderEffect.IsDestroyed;
}

/// <summary>
/// Runs the registered effects right after its camera has rendered. The camera's after-render hook
/// belongs to this component alone, so effects never overwrite each other's hooks.
/// </summary>
public sealed class CameraPostRender : Component
{
    // Descending priority; walked from the end, so low priorities (and older equals) draw first.
    private static readonly List<PostRenderHandler> s_handlers = new();

    /// <summary>The registrations, in descending priority.</summary>
    public static IReadOnlyList<PostRenderHandler> handlers => s_handlers;

    /// <summary>Live components; when the last goes the registry is emptied.</summary>
    public static int instanceCount { get; private set; }

    public Camera? cachePostRenderCamera;
    private Action<Camera>? _hook;

    /// <summary>The component on <paramref name="go"/>, added when missing.</summary>
    public static CameraPostRender? Get(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return null;
        return go.Get<CameraPostRender>() ?? go.Add<CameraPostRender>();
    }

    public static void AddHandler(Camera? camera, PostRenderEffectBase? postRenderEffect, PostRenderPriority postRenderPriority)
    {
        if (camera == null || camera.IsDestroyed || postRenderEffect == null || postRenderEffect.IsDestroyed) return;
        Get(camera.Owner);
        int i = s_handlers.Count - 1;
        for (; i >= 0; i--)
        {
            var h = s_handlers[i];
            if (h.IsDead) { s_handlers.RemoveAt(i); continue; }
            if (h.postRenderPriority > postRenderPriority) break;
        }
        s_handlers.Insert(i + 1, new PostRenderHandler
        {
            postRenderCamera = camera, postRenderEffect = postRenderEffect, postRenderPriority = postRenderPriority,
        });
    }

    public static void DelHandler(PostRenderEffectBase? postRenderEffect)
    {
        for (int i = s_handlers.Count - 1; i >= 0; i--)
        {
            var h = s_handlers[i];
            if (h.IsDead) { s_handlers.RemoveAt(i); continue; }
            if (h.postRenderEffect == postRenderEffect)
            {
                s_handlers.RemoveAt(i);
                return;
            }
        }
    }

    protected override void OnCreated()
    {
        instanceCount++;
        cachePostRenderCamera = Owner.Get<Camera>();
        if (cachePostRenderCamera != null)
        {
            if (cachePostRenderCamera.AfterRender != null)
                GLogger.LogError("CameraPostRender replaces the after-render hook already set on {0}", cachePostRenderCamera);
            _hook = OnCameraRendered;
            cachePostRenderCamera.AfterRender = _hook;
        }
    }

    protected override void OnDestroyed()
    {
        if (cachePostRenderCamera != null && cachePostRenderCamera.AfterRender == _hook) cachePostRenderCamera.AfterRender = null;
        _hook = null;
        if (--instanceCount <= 0)
        {
            instanceCount = 0;
            s_handlers.Clear();
        }
    }

    private void OnCameraRendered(Camera camera)
    {
        for (int i = s_handlers.Count - 1; i >= 0; i--)
        {
            // An effect may add or remove registrations while it draws.
            if (i >= s_handlers.Count) { i = s_handlers.Count; continue; }
            var h = s_handlers[i];
            if (h.IsDead) { s_handlers.RemoveAt(i); continue; }
            if (h.postRenderCamera != camera) continue;
            try { h.postRenderEffect!.PostRender(); }
            catch (Exception e) { GLogger.LogError(e); }
        }
    }
}

/// <summary>An effect drawn after a camera through <see cref="CameraPostRender"/>.</summary>
public class PostRenderEffectBase : Component
{
    public void AddPostRenderEffect(Camera? camera, PostRenderPriority postRenderPriority) =>
        CameraPostRender.AddHandler(camera, this, postRenderPriority);

    public void DelPostRenderEffect() => CameraPostRender.DelHandler(this);

    public void PostRender()
    {
        if (IsActiveAndEnabled) DoPostRender();
    }

    public virtual void DoPostRender() { }
}
