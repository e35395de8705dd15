using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>
/// Draws a frame into the open raylib window: every camera in depth order with its own clear,
/// viewport and ordered draw list, then the GUI labels over everything.
/// </summary>
internal sealed unsafe partial class RaylibFrameRenderer : IDrawContext, IGraphicsDevice, IDisposable
{
    // System.Numerics projections give depth 0..1; OpenGL clips -1..1.
    private static readonly Matrix4x4 s_glDepth = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    // Images drawn into targets keep their top row first, like every other texture.
    private static readonly Matrix4x4 s_flipY = Matrix4x4.CreateScale(1, -1, 1);

    private readonly RaylibSceneShader _shader;
    private Raylib_cs.Material _material;
    private readonly DrawList _list = new();
    private readonly HashSet<Renderer> _drawn = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IDrawSource> _sources = new();
    private Camera? _camera;
    private RenderTexture? _target;
    private bool _toTarget;
    private int _surfaceHeight;

    public RaylibFrameRenderer()
    {
        _shader = new RaylibSceneShader();
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    public Camera Camera => _camera ?? throw new InvalidOperationException("no camera is drawing");

    /// <summary>Cameras drawn in the last frame, for the host's own checks.</summary>
    public int CamerasDrawn { get; private set; }

    public void DrawCameras(int screenWidth, int screenHeight)
    {
        _drawn.Clear();
        CamerasDrawn = Graphics.RenderCameras();
        Restore2D(screenWidth, screenHeight);

        // Visibility changes may enable or disable sources, so walk a copy.
        _sources.Clear();
        _sources.AddRange(DrawSources.All);
        foreach (var s in _sources)
            if (s is Renderer r) r.SetVisible(_drawn.Contains(r));
    }

    public void DrawCamera(Camera cam, RenderTexture? target, bool wholeTarget)
    {
        if (_camera != null)
        {
            EngineLog.Error($"{cam} not rendered: {_camera} is drawing its objects");
            return;
        }
        try { DrawCamera(cam, target, wholeTarget, RL.GetScreenWidth(), RL.GetScreenHeight()); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally
        {
            EndCamera();
            Restore2D(RL.GetScreenWidth(), RL.GetScreenHeight());
        }
    }

    private void DrawCamera(Camera cam, RenderTexture? target, bool wholeTarget, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        _camera = cam;
        _target = target;
        int sw = screenWidth, sh = screenHeight;
        _toTarget = false;
        if (target != null)
        {
            var gpu = GpuTexture.GetTarget(target);
            Rlgl.EnableFramebuffer(gpu.Target!.Value.Id);
            sw = target.Width;
            sh = target.Height;
            _toTarget = true;
        }
        _surfaceHeight = sh;

        var vp = wholeTarget ? new RectF(0, 0, 1, 1) : cam.Viewport;
        int px = (int)MathF.Round(sw * vp.X), py = (int)MathF.Round(sh * vp.Y);
        int pw = Math.Max(1, (int)MathF.Round(sw * vp.Width)), ph = Math.Max(1, (int)MathF.Round(sh * vp.Height));
        int glY = _toTarget ? sh - py - ph : py;
        Rlgl.Viewport(px, glY, pw, ph);

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, glY, pw, ph);
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
            case CameraClear.Skybox:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, bg.A8);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();

        var projection = cam.ProjectionMatrix;
        if (_toTarget) projection *= s_flipY;
        projection *= s_glDepth;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Our meshes wind one way and cameras may mirror (targets); closed shapes need no culling.
        Rlgl.DisableBackfaceCulling();
        _shader.SetScene(cam.Owner.Position);

        DrawSources.Collect(cam, _list);
        var items = _list.Items;
        var viewProjection = cam.ViewProjection;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Drawable is Renderer r)
            {
                if (r.WorldBounds is { } b && !Camera.IsInFrustum(viewProjection, b)) continue;
                _drawn.Add(r);
            }
            try { item.Drawable.Draw(this, item.Part); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        if (_toTarget)
        {
            Rlgl.DisableFramebuffer();
            if (_target is { ReadBack: true } tt) ReadPixels(tt);
        }
        _toTarget = false;
        _camera = null;
        _target = null;
    }

    /// <summary>Back to raylib's screen space: pixels from the top-left, no depth.</summary>
    private static void Restore2D(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // ---------------------------------------------------------------- IDrawContext

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var gpu = GpuMesh.Get(mesh);
        if (gpu == null) return;
        Rlgl.DrawRenderBatchActive();
        var blend = BlendOf(material);
        ApplyBlend(blend);
        var tex = material.MainTexture != null ? GpuTexture.Get(material.MainTexture) : DefaultTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        _shader.SetMaterial(IsLit(material.Shader), material.TextureScale, material.TextureOffset, material.GetFloat(FogAmountProperty, 1f));
        RL.DrawMesh(gpu.Value, _material, Matrix4x4.Transpose(world));
        ApplyBlend(BlendMode.Opaque);
    }

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend, RectF? scissor = null)
    {
        if (indices.Length < 3 || vertices.Length == 0) return;
        uint texId = texture != null ? GpuTexture.Get(texture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        ApplyBlend(blend);
        if (scissor is { } s)
        {
            int x = (int)MathF.Floor(s.X), w = Math.Max(0, (int)MathF.Ceiling(s.XMax) - x);
            int y = (int)MathF.Floor(s.Y), h = Math.Max(0, (int)MathF.Ceiling(s.YMax) - y);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, _toTarget ? y : _surfaceHeight - y - h, w, h);
        }
        const int chunk = 3 * 1024;
        int count = indices.Length - indices.Length % 3;
        for (int start = 0; start < count; start += chunk)
        {
            int end = Math.Min(count, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            // A new draw mode starts a draw on the default texture, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texId);
            for (int i = start; i < end; i++)
            {
                int vi = indices[i];
                if ((uint)vi >= (uint)vertices.Length) vi = 0;
                ref readonly var v = ref vertices[vi];
                Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
                Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (scissor != null) Rlgl.DisableScissorTest();
        ApplyBlend(BlendMode.Opaque);
    }

    private static void ApplyBlend(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Opaque:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                break;
            case BlendMode.Alpha:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
            case BlendMode.Additive:
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
        }
    }

    /// <summary>Material float that scales the fog on it: 0 for sky objects that fog must not hide.</summary>
    public const string FogAmountProperty = "_Fog";

    internal static BlendMode BlendOf(Material m)
    {
        if (m.Shader.Name.Contains("Additive", StringComparison.OrdinalIgnoreCase)) return BlendMode.Additive;
        return m.RenderQueue >= RenderQueues.OpaqueLimit ? BlendMode.Alpha : BlendMode.Opaque;
    }

    /// <summary>Lit shaders get diffuse light; "Unlit", UI and particle shaders do not.</summary>
    internal static bool IsLit(Shader s)
    {
        var n = s.Name;
        if (n.Contains("Unlit", StringComparison.OrdinalIgnoreCase) || n.StartsWith("UI", StringComparison.Ordinal)
            || n.Contains("Particle", StringComparison.OrdinalIgnoreCase)) return false;
        return n.Contains("Lit", StringComparison.OrdinalIgnoreCase) || n.Contains("Diffuse", StringComparison.OrdinalIgnoreCase)
            || n.Contains("Standard", StringComparison.OrdinalIgnoreCase);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        DisposeEffects();
        if (RaylibGpu.Alive && _material.Maps != null) RL.MemFree(_material.Maps);
        _material.Maps = null;
        _shader.Dispose();
    }
}
