namespace Quennbrook.Engine;

/// <summary>What the engine asks of a GPU backend for render targets and image effects.</summary>
/// <remarks>
/// Targets are images with their top row first; null means the screen. Viewports are 0..1 of the
/// target from the bottom-left, as cameras give them.
/// </remarks>
public interface IGraphicsDevice
{
    /// <summary>Makes the GPU storage of a render texture.</summary>
    void Create(RenderTexture texture);

    /// <summary>Clears and draws what the camera sees, over its viewport or (<paramref name="wholeTarget"/>) the whole target.</summary>
    void DrawCamera(Camera camera, RenderTexture? target, bool wholeTarget);

    /// <summary>Draws <paramref name="source"/> over the viewport of the target, through a material's pass (none: a plain copy).</summary>
    void Blit(Texture source, RenderTexture? target, RectF viewport, Material? material, int pass);

    /// <summary>Draws a quad over the viewport with the material's pass, colour and main texture.</summary>
    void DrawQuad(RenderTexture? target, RectF viewport, Material material, int pass);

    /// <summary>Copies what the screen holds now into the texture, scaled to its size, without leaving the GPU.</summary>
    void CaptureScreen(RenderTexture destination);

    /// <summary>Reads the texture's image into its <see cref="Texture.Pixels"/>.</summary>
    void ReadPixels(RenderTexture texture);
}

/// <summary>Used where there is no GPU (the headless host): nothing is drawn; the bookkeeping in <see cref="Graphics"/> is the same.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public static readonly NullGraphicsDevice Instance = new();
    public void Create(RenderTexture texture) { }
    public void DrawCamera(Camera camera, RenderTexture? target, bool wholeTarget) { }
    public void Blit(Texture source, RenderTexture? target, RectF viewport, Material? material, int pass) { }
    public void DrawQuad(RenderTexture? target, RectF viewport, Material material, int pass) { }
    public void CaptureScreen(RenderTexture destination) { }
    public void ReadPixels(RenderTexture texture) { }
}

public enum GraphicsCallKind { Camera, Blit, Quad, Capture }

/// <summary>One drawing request of the frame, as <see cref="Graphics.Calls"/> records it.</summary>
/// <param name="Target">What was drawn into; null for the screen.</param>
public readonly record struct GraphicsCall(GraphicsCallKind Kind, RenderTexture? Target, Camera? Camera, Texture? Source, Material? Material, int Pass);

/// <summary>
/// Drawing outside the cameras' own object lists: cameras on demand with their image effects,
/// blits, full-screen quads and screen captures. Calls are recorded per frame in both hosts.
/// </summary>
public static class Graphics
{
    /// <summary>Calls kept per frame; later ones are counted but not listed.</summary>
    public const int MaxRecordedCalls = 512;

    /// <summary>How deep cameras may render from inside other cameras' hooks and effects.</summary>
    public const int MaxNestedRenders = 8;

    private static readonly List<GraphicsCall> s_calls = new(64);
    private static readonly List<Camera> s_cameras = new();
    private static readonly Stack<List<ImageEffect>> s_effectLists = new();
    private static int s_nesting;

    /// <summary>The backend; the window host sets its own, otherwise nothing is drawn.</summary>
    public static IGraphicsDevice Device { get; internal set; } = NullGraphicsDevice.Instance;

    /// <summary>Where quads go now: a camera's image while its after-render hook runs; otherwise the screen (null).</summary>
    public static RenderTexture? ActiveTarget { get; private set; }

    /// <summary>The part of <see cref="ActiveTarget"/> quads cover (0..1 from the bottom-left).</summary>
    public static RectF ActiveViewport { get; private set; } = Whole;

    /// <summary>Drawing requests of this frame, in order (the first <see cref="MaxRecordedCalls"/>).</summary>
    public static IReadOnlyList<GraphicsCall> Calls => s_calls;

    /// <summary>Drawing requests of this frame, listed or not.</summary>
    public static int CallCount { get; private set; }

    private static RectF Whole => new(0, 0, 1, 1);

    // ---------------------------------------------------------------- cameras

    /// <summary>Hosts call this once a frame: every enabled camera in depth order. Returns how many drew.</summary>
    internal static int RenderCameras()
    {
        // Hooks may enable or disable cameras, so walk a copy.
        s_cameras.Clear();
        var all = Camera.AllInOrder;
        for (int i = 0; i < all.Count; i++) s_cameras.Add(all[i]);
        int drawn = 0;
        for (int i = 0; i < s_cameras.Count; i++)
        {
            var cam = s_cameras[i];
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            RenderCamera(cam);
            drawn++;
        }
        Visibility.Publish();
        return drawn;
    }

    /// <summary>
    /// One camera: its picture goes into its target (or the screen); with image effects it is drawn
    /// into a temporary texture first, the effects pass it along, and the last result lands there.
    /// </summary>
    internal static void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.IsDestroyed) throw new InvalidOperationException($"{camera} was destroyed");
        if (s_nesting >= MaxNestedRenders)
        {
            EngineLog.Error($"{camera} not rendered: cameras render inside each other more than {MaxNestedRenders} deep");
            return;
        }
        if (camera.TargetTexture is { IsUnloaded: true } gone)
        {
            // Once per texture: a camera left pointing at it would otherwise say so every frame.
            if (!gone.UnloadedUseReported) EngineLog.Error($"{camera} not rendered: its target {gone} was unloaded");
            gone.UnloadedUseReported = true;
            return;
        }
        s_nesting++;
        var effects = s_effectLists.Count > 0 ? s_effectLists.Pop() : new List<ImageEffect>();
        var savedTarget = ActiveTarget;
        var savedViewport = ActiveViewport;
        RenderTexture? picture = null;
        try
        {
            camera.CollectEffects(effects);
            var output = camera.TargetTexture;
            if (effects.Count > 0) picture = RenderTexture.GetTemporary(camera.PixelWidth, camera.PixelHeight, 24);
            var into = picture ?? output;

            Record(GraphicsCallKind.Camera, into, camera, null, null, 0);
            Drawn(into);
            Visibility.Cull(camera);
            try { Device.DrawCamera(camera, into, wholeTarget: picture != null); }
            catch (Exception e) { EngineLog.Exception(e); }
            camera.RenderCount++;
            camera.LastRenderedFrame = Clock.FrameCount;

            ActiveTarget = into;
            ActiveViewport = picture != null ? Whole : camera.Viewport;
            var after = camera.AfterRender;
            if (after != null)
            {
                try { after(camera); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
            if (picture != null) picture = RunEffects(effects, picture, camera, output);
        }
        finally
        {
            ActiveTarget = savedTarget;
            ActiveViewport = savedViewport;
            RenderTexture.ReleaseTemporary(picture);
            effects.Clear();
            s_effectLists.Push(effects);
            s_nesting--;
        }
    }

    /// <summary>Each effect turns its source into a destination; the last destination goes to the camera's output.</summary>
    /// <returns>The temporary still to be returned.</returns>
    private static RenderTexture RunEffects(List<ImageEffect> effects, RenderTexture picture, Camera camera, RenderTexture? output)
    {
        var source = picture;
        for (int i = 0; i < effects.Count; i++)
        {
            var destination = RenderTexture.GetTemporary(source.Width, source.Height, 0);
            var effect = effects[i];
            ActiveTarget = destination;
            ActiveViewport = Whole;
            try { effect.RenderImage(source, destination); }
            catch (Exception e)
            {
                // A broken effect passes its picture on untouched rather than leaving a hole.
                EngineLog.Exception(e);
                Blit(source, destination);
            }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        Blit(source, output, camera.Viewport, null, 0);
        return source;
    }

    // ---------------------------------------------------------------- blits and quads

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, Whole, null, 0);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through pass <paramref name="pass"/> of a material, whose main texture it becomes.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material, int pass = 0) =>
        Blit(source, destination, Whole, material, pass);

    private static void Blit(Texture source, RenderTexture? destination, RectF viewport, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!CheckPass(material, pass)) return;
        if (source == destination)
        {
            // Reading and writing one image at once is undefined on GPUs.
            var copy = RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try
            {
                Blit(source, copy, Whole, null, 0);
                Blit(copy, destination, viewport, material, pass);
            }
            finally { RenderTexture.ReleaseTemporary(copy); }
            return;
        }
        Record(GraphicsCallKind.Blit, destination, null, source, material, pass);
        Drawn(destination);
        Device.Blit(source, destination, viewport, material, pass);
    }

    /// <summary>
    /// A quad over the whole of the current drawing target, corners (0, 0) to (1, 1): the camera's
    /// image inside its after-render hook, the screen at the end of the frame.
    /// </summary>
    public static void DrawFullScreenQuad(Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!CheckPass(material, pass)) return;
        Record(GraphicsCallKind.Quad, ActiveTarget, null, null, material, pass);
        Drawn(ActiveTarget);
        Device.DrawQuad(ActiveTarget, ActiveViewport, material, pass);
    }

    private static bool CheckPass(Material? material, int pass)
    {
        if (pass < 0 || (material != null && pass >= material.Shader.Passes.Count))
        {
            EngineLog.Error($"Pass {pass} of {material?.ToString() ?? "the copy"} does not exist; nothing drawn");
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- the screen

    /// <summary>Copies what the screen shows so far this frame into <paramref name="destination"/>, scaled to its size, on the GPU.</summary>
    public static void CaptureScreen(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Record(GraphicsCallKind.Capture, destination, null, null, null, 0);
        Drawn(destination);
        Device.CaptureScreen(destination);
    }

    /// <summary>Reads a render texture's image into its <see cref="Texture.Pixels"/> (slow: waits for the GPU).</summary>
    public static void ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Device.ReadPixels(texture);
    }

    // ---------------------------------------------------------------- bookkeeping

    private static void Record(GraphicsCallKind kind, RenderTexture? target, Camera? camera, Texture? source, Material? material, int pass)
    {
        CallCount++;
        if (s_calls.Count < MaxRecordedCalls) s_calls.Add(new GraphicsCall(kind, target, camera, source, material, pass));
    }

    private static void Drawn(RenderTexture? target)
    {
        if (target == null) return;
        if (target.IsUnloaded) throw new InvalidOperationException($"{target} was unloaded and cannot be drawn into");
        target.IsCreated = true;
        target.DrawnFrame = Clock.FrameCount;
    }

    /// <summary>Hosts call this as a frame begins.</summary>
    internal static void BeginFrame()
    {
        s_calls.Clear();
        CallCount = 0;
    }

    /// <summary>Hosts call this after the frame has been shown.</summary>
    internal static void EndFrame() => TemporaryTextures.EndFrame();

    internal static void Reset()
    {
        BeginFrame();
        TemporaryTextures.Reset();
        ActiveTarget = null;
        ActiveViewport = Whole;
        s_nesting = 0;
    }
}
