using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as quads facing the camera, through its
/// material's shader (such as "Particles/Additive" or "Particles/Alpha Blended": main texture times
/// "_Color" times each particle's colour, with the pass's blend). It draws in its material's
/// render queue like any renderer, so an effect inside the UI sorts between widgets whose draw calls
/// sit below and above that queue. A texture sheet of <see cref="SheetTilesX"/> × <see cref="SheetTilesY"/>
/// frames is played over each particle's life. Vertex buffers follow the system's maximum, so drawing allocates nothing per frame.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    /// <summary>The clip rectangle a material may carry (min x, min y, max x, max y in -1..1 of the window), as UI sorting sets it.</summary>
    public const string ClipRectProperty = "_ClipRect";

    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();
    private ParticleSystem? _system;

    /// <summary>Columns of frames in the texture sheet.</summary>
    public int SheetTilesX { get; set; } = 1;

    /// <summary>Rows of frames in the texture sheet (the first row is the top of the image).</summary>
    public int SheetTilesY { get; set; } = 1;

    /// <summary>How many times the sheet plays over one particle's life.</summary>
    public float SheetCycles { get; set; } = 1f;

    /// <summary>Each particle starts on a random frame of the sheet.</summary>
    public bool SheetRandomStartFrame { get; set; }

    /// <summary>The system drawn: the one on the same object.</summary>
    public ParticleSystem? System => _system is { IsDestroyed: false } s ? s : _system = Owner.Get<ParticleSystem>();

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _system = Owner.Get<ParticleSystem>();
    }

    /// <summary>The box around every particle's quad this frame, so cameras that cannot see the effect skip it.</summary>
    public override Bounds? WorldBounds
    {
        get
        {
            var system = System;
            if (system == null || system.ParticleCount == 0) return null;
            if (_boundsFrame == Clock.FrameCount && _boundsSystem == system && _boundsCount == system.ParticleCount) return _bounds;
            bool local = system.SimulationSpace == ParticleSpace.Local;
            var toWorld = Owner.LocalToWorld;
            var particles = system.Particles;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            float largest = 0;
            for (int i = 0; i < particles.Length; i++)
            {
                var c = local ? Vector3.Transform(particles[i].Position, toWorld) : particles[i].Position;
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
                largest = MathF.Max(largest, particles[i].Size);
            }
            // A turned quad reaches out to half its diagonal.
            var reach = new Vector3(largest * MathF.Abs(Owner.LossyScale.X) * 0.7072f);
            _bounds = new Bounds((min + max) / 2, max - min + reach * 2);
            _boundsFrame = Clock.FrameCount;
            _boundsSystem = system;
            _boundsCount = particles.Length;
            return _bounds;
        }
    }
    private Bounds _bounds;
    private int _boundsFrame = -1, _boundsCount;
    private ParticleSystem? _boundsSystem;

    public override void CollectDraws(Camera camera, DrawList list)
    {
        if (System is { ParticleCount: > 0 }) base.CollectDraws(camera, list);
    }

    public override void Draw(IDrawContext context, int part)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0) return;
        var particles = system.Particles;
        Reserve(system.MaxParticles, particles.Length);

        var view = context.Camera.Owner;
        var right = view.Right;
        var up = view.Up;
        bool local = system.SimulationSpace == ParticleSpace.Local;
        var toWorld = Owner.LocalToWorld;
        // Sizes follow the object's scale, so an effect keeps its look under a scaled UI root.
        float scale = MathF.Abs(Owner.LossyScale.X);

        int tilesX = Math.Max(1, SheetTilesX), tilesY = Math.Max(1, SheetTilesY);
        int frames = tilesX * tilesY;
        float tileW = 1f / tilesX, tileH = 1f / tilesY;

        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * scale * 0.5f;
            float rad = p.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            // The quad's own axes, turned about the view direction.
            var ax = (right * cos + up * sin) * half;
            var ay = (up * cos - right * sin) * half;

            float u0 = 0, v0 = 0;
            if (frames > 1)
            {
                float start = SheetRandomStartFrame ? MathF.Floor(p.Random * frames) : 0;
                int frame = (int)(start + MathF.Floor(p.NormalizedAge * SheetCycles * frames)) % frames;
                if (frame < 0) frame += frames;
                u0 = frame % tilesX * tileW;
                v0 = frame / tilesX * tileH;
            }
            float u1 = u0 + tileW, v1 = v0 + tileH;
            var color = p.Color;
            int b = i * 4;
            _vertices[b] = new DrawVertex(centre - ax + ay, new Vector2(u0, v0), color);
            _vertices[b + 1] = new DrawVertex(centre + ax + ay, new Vector2(u1, v0), color);
            _vertices[b + 2] = new DrawVertex(centre + ax - ay, new Vector2(u1, v1), color);
            _vertices[b + 3] = new DrawVertex(centre - ax - ay, new Vector2(u0, v1), color);
        }

        // The material's shader brings its texture, colour and blend; without one, plain quads blended over.
        var material = SharedMaterial;
        context.DrawTriangles(_vertices.AsSpan(0, particles.Length * 4), _indices.AsSpan(0, particles.Length * 6), null, BlendMode.Alpha, ClipScissor(material), material);
    }

    /// <summary>Buffers for the system's maximum: grown when it grows, never per frame.</summary>
    private void Reserve(int max, int needed)
    {
        int quads = Math.Max(max, needed);
        if (_vertices.Length >= quads * 4) return;
        _vertices = new DrawVertex[quads * 4];
        _indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = v; _indices[i + 1] = v + 1; _indices[i + 2] = v + 2;
            _indices[i + 3] = v; _indices[i + 4] = v + 2; _indices[i + 5] = v + 3;
        }
    }

    /// <summary>The material's clip rectangle as a screen rectangle (pixels from the top-left); none when it does not clip.</summary>
    private static RectF? ClipScissor(Material? material)
    {
        if (material == null || !material.TryGetValue(ClipRectProperty, out var set) || set.Type is not (ShaderPropertyType.Vector or ShaderPropertyType.Color)) return null;
        var c = set.Vector;
        if (c.X <= -1 && c.Y <= -1 && c.Z >= 1 && c.W >= 1) return null;
        float w = World.Host?.ScreenWidth ?? 1280, h = World.Host?.ScreenHeight ?? 720;
        float x0 = (Math.Clamp(c.X, -1, 1) + 1) * 0.5f * w, x1 = (Math.Clamp(c.Z, -1, 1) + 1) * 0.5f * w;
        float top = (1 - Math.Clamp(c.W, -1, 1)) * 0.5f * h, bottom = (1 - Math.Clamp(c.Y, -1, 1)) * 0.5f * h;
        return new RectF(x0, top, MathF.Max(0, x1 - x0), MathF.Max(0, bottom - top));
    }
}
