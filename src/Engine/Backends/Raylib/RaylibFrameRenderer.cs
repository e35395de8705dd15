/*
 * Each camera pass goes through the private DrawCamera: it picks the window or a target, sets
 * viewport, clear and matrices, then lets the sorted drawables call back into DrawMesh and
 * DrawTriangles. Both of those run Begin, draw and End once per shader pass and finish with
 * RestoreState, so no draw inherits state from the one before. The fields for camera, target,
 * surface height and matrices hold only while a camera is drawing, and EndCamera clears the first
 * two even after an exception. raylib batches its own geometry, so the batch is flushed before GL
 * state is changed directly.
 */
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

    private readonly GpuTriangleStream _triangles = new();
    /// <summary>
    /// Scratch space reused by SetBones: 12 floats per bone, three rows of four.
    /// </summary>
    private readonly float[] _boneRows = new float[StandardShaders.MaxBones * 12];
    private readonly DrawList _list = new();
    private readonly List<Camera> _cameras = new();
    private Camera? _camera;
    private RenderTexture? _target;
    /// <summary>
    /// True while drawing into a RenderTexture, whose image is stored upside down compared with the
    /// window. It flips four things that must stay in agreement: the projection, the viewport's Y,
    /// the scissor's Y and the culled side.
    /// </summary>
    private bool _toTarget;
    /// <summary>
    /// Height in pixels of the window or target being drawn, needed to turn top-based scissor
    /// rectangles into GL's bottom-based ones.
    /// </summary>
    private int _surfaceHeight;
    private Matrix4x4 _view, _viewProjection;
    private Vector3 _eye;
    /// <summary>
    /// Built on first use and shared by all renderers; GpuMesh.Get uploads it again when the
    /// window's generation changes.
    /// </summary>
    private static Mesh? s_skyCube;

    /// <summary>Compiles the standard programs now, so a machine without OpenGL 3.3 fails at start-up.</summary>
    public RaylibFrameRenderer()
    {
        if (GpuShader.Program(StandardShaders.Lit, 0, skinned: false) == null || GpuShader.Program(StandardShaders.Lit, 0, skinned: true) == null)
            throw new InvalidOperationException("The scene shaders did not compile (OpenGL 3.3 is needed)");
    }

    /// <summary>
    /// Valid only between the start of a camera and EndCamera; drawables may read it from inside
    /// their Draw call.
    /// </summary>
    public Camera Camera => _camera ?? throw new InvalidOperationException("no camera is drawing");

    /// <summary>Cameras drawn in the last frame, for the host's own checks.</summary>
    public int CamerasDrawn { get; private set; }

    public void DrawCameras(int screenWidth, int screenHeight)
    {
        CamerasDrawn = Graphics.RenderCameras();
        Restore2D(screenWidth, screenHeight);
    }

    public void DrawCamera(Camera cam, RenderTexture? target, bool wholeTarget)
    {
        // A drawable could ask for another camera from inside its own Draw. That would overwrite
        // the matrices and target in use, so it is refused, and the return comes before the try so
        // that EndCamera does not end the outer camera.
        if (_camera != null)
        {
            EngineLog.Error($"{cam} not rendered: {_camera} is drawing its objects");
            return;
        }
        // A failing camera is logged and goes no further, and the finally block puts the GL state
        // and the 2D matrices back either way.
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
        // Geometry still waiting in raylib's batch belongs to the previous surface and viewport,
        // so it must go out before either changes.
        Rlgl.DrawRenderBatchActive();
        _camera = cam;
        _target = target;
        int sw = screenWidth, sh = screenHeight;
        _toTarget = false;
        if (target != null)
        {
            // GetTarget returns a handle with Target set on both of its paths, which is why the
            // null-forgiving access holds.
            var gpu = GpuTexture.GetTarget(target);
            Rlgl.EnableFramebuffer(gpu.Target!.Value.Id);
            sw = target.Width;
            sh = target.Height;
            _toTarget = true;
        }
        _surfaceHeight = sh;

        var vp = wholeTarget ? new RectF(0, 0, 1, 1) : cam.Viewport;
        int px = (int)MathF.Round(sw * vp.X), py = (int)MathF.Round(sh * vp.Y);
        // Rounding may give zero for a tiny viewport, so each side is kept at one pixel or more:
        // 800 * 0.0005 = 0.4 rounds to 0 and becomes 1.
        int pw = Math.Max(1, (int)MathF.Round(sw * vp.Width)), ph = Math.Max(1, (int)MathF.Round(sh * vp.Height));
        // GL counts rows from the bottom. With a height of 100, Y 0 and Height 0.5, the window
        // uses rows from 0, while a target's flipped image needs the same part at 100 - 0 - 50 =
        // 50.
        int glY = _toTarget ? sh - py - ph : py;
        Rlgl.Viewport(px, glY, pw, ph);

        // A GL clear ignores the viewport but obeys the scissor, so without this a camera covering
        // part of the surface would wipe the other cameras' pixels.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, glY, pw, ph);
        var sky = cam.ClearFlags == CameraClear.Skybox ? cam.Owner.Get<Skybox>() : null;
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
            // The skybox case clears to the background colour too, so something sensible shows
            // when the Skybox component is absent, disabled or has no material.
            case CameraClear.Skybox:
                var bg = cam.BackgroundColor;
                Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, bg.A8);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves the picture beneath intact while depth is reset. The mask must be opened
                // again or nothing later would show.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();

        var projection = cam.ProjectionMatrix;
        // These matrices act on row vectors, so factors apply from left to right: project, flip Y
        // for a target, then remap depth with z' = 2z - w. A depth of 0 becomes -1, 0.5 becomes 0
        // and 1 stays 1.
        if (_toTarget) projection *= s_flipY;
        projection *= s_glDepth;
        _view = cam.ViewMatrix;
        _viewProjection = _view * projection;
        _eye = cam.Owner.Position;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // The cube is centred on the eye, so moving the camera never brings its walls nearer. It
        // goes first, and a failure here does not stop the objects.
        if (sky is { IsActiveAndEnabled: true, Material: { } skyMaterial })
        {
            try { DrawMesh(s_skyCube ??= Mesh.Cube(), 0, skyMaterial, Matrix4x4.CreateTranslation(_eye)); }
            catch (Exception e) { EngineLog.Exception(e); }
        }

        DrawSources.Collect(cam, _list);
        var items = _list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The engine culled this camera's renderers just before it drew.
            if (item.Drawable is Renderer { CullVisible: false }) continue;
            // Exceptions are caught per item, so one broken drawable costs only its own picture
            // and the rest of the list still draws.
            try { item.Drawable.Draw(this, item.Part); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void EndCamera()
    {
        // Flush while the target is still bound, otherwise batched geometry would land in the
        // window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // Depth is only cleared while the depth mask is on, and the next camera clears before it
        // enables the mask itself, so it must be left on here.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        if (_toTarget)
        {
            Rlgl.DisableFramebuffer();
            // Read back after the last flush, when the image is complete, and before _target is
            // forgotten.
            if (_target is { ReadBack: true } tt) ReadPixels(tt);
        }
        _toTarget = false;
        // Clearing this lets the next camera through the guard in DrawCamera.
        _camera = null;
        _target = null;
    }

    /// <summary>Back to raylib's screen space: pixels from the top-left, no depth.</summary>
    private static void Restore2D(int width, int height)
    {
        // The batch is drawn with the matrices current at the flush, so pending vertices must
        // leave before these are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // ---------------------------------------------------------------- IDrawContext

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, ReadOnlySpan<Matrix4x4> bonePalette = default)
    {
        var gpu = GpuMesh.Get(mesh);
        // Get returns null for a mesh with nothing to draw. The unsigned comparison rejects
        // negative sub-mesh numbers as well as those past the end.
        if (gpu == null || (uint)subMesh >= (uint)gpu.Ranges.Length) return;
        Rlgl.DrawRenderBatchActive();
        // Skinning needs both bone data in the mesh and a palette from the caller; lacking either,
        // the mesh is drawn rigidly with the unskinned program.
        bool skinned = gpu.Skinned && !bonePalette.IsEmpty;
        var shader = material.Shader;
        var mvp = world * _viewProjection;
        for (int pass = 0; pass < shader.Passes.Count; pass++)
        {
            var program = Begin(ref shader, pass, skinned, material, null);
            if (program == null) continue;
            SetMatrix(program.Mvp, mvp);
            SetMatrix(program.Model, world);
            if (skinned && program.Bones >= 0) SetBones(program.Bones, bonePalette);
            gpu.Draw(subMesh);
            End(shader, program);
            // Begin replaced the shader with the magenta one, which needs drawing only once,
            // however many passes the material's own shader has.
            if (!ReferenceEquals(shader, material.Shader)) break;
        }
        RestoreState();
    }

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, BlendMode blend, RectF? scissor = null, Material? material = null)
    {
        if (indices.Length < 3 || vertices.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (scissor is { } s)
        {
            // Edges are rounded outwards so partly covered pixels stay: X from 10.4 to 20.2 gives
            // x 10 and width 11. An inverted rectangle becomes size 0 and hides everything.
            int x = (int)MathF.Floor(s.X), w = Math.Max(0, (int)MathF.Ceiling(s.XMax) - x);
            int y = (int)MathF.Floor(s.Y), h = Math.Max(0, (int)MathF.Ceiling(s.YMax) - y);
            Rlgl.EnableScissorTest();
            // The rectangle is measured from the top. In a 600-pixel window, Y 10 to 50 gives h 40
            // and a GL row of 600 - 10 - 40 = 550; in a target the top row is already row 0.
            Rlgl.Scissor(x, _toTarget ? y : _surfaceHeight - y - h, w, h);
        }
        // The vertices are uploaded once and reused by all passes; count and indexed must reach
        // Draw unchanged.
        int count = _triangles.Fill(vertices, indices, out bool indexed);
        var shader = material?.Shader ?? StandardShaders.UI;
        for (int pass = 0; pass < shader.Passes.Count; pass++)
        {
            // The caller's blend mode counts only without a material; with one, each pass uses its
            // own.
            var program = Begin(ref shader, pass, false, material, texture, material == null ? blend : null);
            if (program == null) continue;
            SetMatrix(program.Mvp, _viewProjection);
            SetMatrix(program.Model, Matrix4x4.Identity);
            _triangles.Draw(count, indexed);
            End(shader, program);
            if (material != null && !ReferenceEquals(shader, material.Shader)) break;
        }
        if (scissor != null) Rlgl.DisableScissorTest();
        RestoreState();
    }

    // ---------------------------------------------------------------- passes

    private int _texturesBound;

    /// <summary>
    /// Sets a pass's state and program and binds the material's values. A shader that is missing
    /// or does not compile is swapped (through <paramref name="shader"/>) for the magenta one.
    /// </summary>
    private unsafe GpuProgram? Begin(ref Shader shader, int pass, bool skinned, Material? material, Texture? mainTexture, BlendMode? blend = null)
    {
        // An unsupported shader or failed program falls back to pass 0 of the magenta shader. Null
        // comes back only if that fails too, and callers then skip the draw without calling End.
        var program = shader.IsSupported ? GpuShader.Program(shader, pass, skinned) : null;
        if (program == null)
        {
            shader = StandardShaders.Missing;
            program = GpuShader.Program(shader, 0, skinned);
            pass = 0;
            if (program == null) return null;
        }
        var state = shader.Passes[pass];
        ApplyState(state, blend ?? state.Blend);
        Rlgl.EnableShader(program.Id);

        SetMatrix(program.View, _view);
        SetVec3(program.Eye, _eye);
        var dir = SceneLighting.LightDirection;
        // Normalising a zero vector would give NaN and spoil the lighting, so light from straight
        // above stands in.
        SetVec3(program.LightDir, dir == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(dir));
        SetVec3(program.LightColor, Rgb(SceneLighting.LightColor));
        SetVec3(program.Ambient, Rgb(SceneLighting.AmbientColor));
        if (program.FogMode >= 0)
        {
            // The program receives a plain number: 0 for no fog, 1 linear, 2 exponential, and 3
            // for any other mode.
            int mode = !SceneLighting.FogEnabled ? 0 : SceneLighting.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
            Rlgl.SetUniform(program.FogMode, &mode, (int)ShaderUniformDataType.Int, 1);
            SetVec3(program.FogParams, new Vector3(SceneLighting.FogStart, SceneLighting.FogEnd, SceneLighting.FogDensity));
            SetVec3(program.FogColor, Rgb(SceneLighting.FogColor));
        }
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;
        SetVec4(program.UVTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        // Drawing without a material gets no fog, which suits UI; with one, the amount is limited
        // to 0..1.
        float fog = Math.Clamp(material?.GetFloat(StandardShaders.FogAmount, 1f) ?? 0f, 0f, 1f);
        if (program.FogAmount >= 0) Rlgl.SetUniform(program.FogAmount, &fog, (int)ShaderUniformDataType.Float, 1);

        _texturesBound = 0;
        var props = shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            int loc = program.Properties[i];
            if (loc < 0) continue;
            var prop = props[i];
            // Start from the shader's own default and replace it only with a material value of
            // compatible type. A mismatch is reported and the default stays.
            var value = new MaterialValue(prop.Type, prop.Default, null);
            if (material != null && material.TryGetValue(prop.Name, out var set))
            {
                if (Material.Compatible(set.Type, prop.Type)) value = set;
                else material.WarnWrongType(prop.Name, set.Type, prop.Type);
            }
            switch (prop.Type)
            {
                case ShaderPropertyType.Float:
                    float f = value.Vector.X;
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    SetVec4(loc, value.Vector);
                    break;
                case ShaderPropertyType.Texture:
                    // A texture given by the caller wins over the material's, but only for the
                    // main texture property. With no texture at all, a default X above 0 picks
                    // raylib's white texture and anything else the black one.
                    var tex = prop.Name == Material.MainTextureProperty && mainTexture != null ? mainTexture : value.Texture;
                    uint id = tex != null ? GpuTexture.Get(tex).Id : prop.Default.X > 0 ? Rlgl.GetTextureIdDefault() : BlackTexture;
                    // Units are handed out in order from 0, and the sampler uniform receives the
                    // unit number, not the texture id. End uses the final count to unbind them.
                    int unit = _texturesBound++;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
                    break;
            }
        }
        return program;
    }

    private void End(Shader shader, GpuProgram program)
    {
        // Counting down leaves unit 0 active for whatever binds a texture next.
        for (int unit = _texturesBound - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        _texturesBound = 0;
        Rlgl.DisableShader();
    }

    private void ApplyState(ShaderPass pass, BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Alpha:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
        }
        if (pass.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (pass.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (pass.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            // Front faces appear clockwise in GL's window space; a target's flipped image turns them.
            bool cullGlFront = (pass.Cull == CullMode.Back) != _toTarget;
            // Culling Back removes GL's front faces (0) in the window and its back faces (1) in a
            // target; the other cull side is the reverse.
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cullGlFront ? 0 : 1);
        }
    }

    private static void RestoreState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Each bone as the three rows the skinning program reads (the palette maps row vectors, so rows are its columns).</summary>
    private unsafe void SetBones(int location, ReadOnlySpan<Matrix4x4> palette)
    {
        // Bones past MaxBones are dropped, as the buffer holds no more. Each bone takes three
        // Vec4, so 2 bones fill 24 floats and upload as 6 vectors. The fourth value of each row is
        // the translation (M41, M42, M43).
        int n = Math.Min(palette.Length, StandardShaders.MaxBones);
        var r = _boneRows;
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref palette[i];
            int o = i * 12;
            r[o] = m.M11; r[o + 1] = m.M21; r[o + 2] = m.M31; r[o + 3] = m.M41;
            r[o + 4] = m.M12; r[o + 5] = m.M22; r[o + 6] = m.M32; r[o + 7] = m.M42;
            r[o + 8] = m.M13; r[o + 9] = m.M23; r[o + 10] = m.M33; r[o + 11] = m.M43;
        }
        fixed (float* p = r) Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, n * 3);
    }

    private static void SetMatrix(int location, in Matrix4x4 m)
    {
        // Translation sits in the fourth row here but in the fourth column of raylib's layout,
        // hence the transpose. A negative location means the program lacks the uniform.
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    private static unsafe void SetVec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static unsafe void SetVec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static uint s_black;
    private static int s_blackGeneration = -1;

    private static unsafe uint BlackTexture
    {
        get
        {
            // A texture id dies with its window, so the pixel is made again in each generation;
            // starting at -1 forces the first upload. In memory order the value is red 0, green 0,
            // blue 0, alpha 255.
            if (s_blackGeneration != RaylibGpu.Generation)
            {
                uint pixel = 0xFF000000;
                s_black = Rlgl.LoadTexture(&pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
                s_blackGeneration = RaylibGpu.Generation;
            }
            return s_black;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        DisposeEffects();
        _triangles.Dispose();
    }
}
