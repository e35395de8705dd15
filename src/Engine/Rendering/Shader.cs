using System.Numerics;

namespace Quennbrook.Engine;

public enum ShaderPropertyType { Float, Vector, Color, Texture }

public enum CullMode { Off, Back, Front }

/// <summary>An input a shader reads from its material; bound as the uniform of the same name.</summary>
/// <param name="Default">Value when the material sets none (textures: white when 1, black when 0 in X).</param>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default = default)
{
    public static ShaderProperty Float(string name, float value = 0) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value = default) => new(name, ShaderPropertyType.Vector, value);
    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A));
    public static ShaderProperty Texture(string name, bool white = true) => new(name, ShaderPropertyType.Texture, new Vector4(white ? 1 : 0, 0, 0, 0));
}

/// <summary>
/// One program of a shader with its drawing state. Sources are GLSL 330; a pass without a vertex
/// source uses <see cref="StandardShaders.Vertex"/>, which also skins when compiled for skinned meshes.
/// </summary>
public sealed record ShaderPass(string Fragment)
{
    public string? Vertex { get; init; }
    public BlendMode Blend { get; init; } = BlendMode.Opaque;
    public bool DepthTest { get; init; } = true;
    public bool DepthWrite { get; init; } = true;

    /// <summary>Faces to leave out; the backend swaps front and back when drawing into a target, whose image is flipped.</summary>
    public CullMode Cull { get; init; } = CullMode.Off;

    public string VertexSource => Vertex ?? StandardShaders.Vertex;
}

/// <summary>
/// A named program for drawing: the properties its materials bind, the queue they draw in and
/// one or more passes. Shaders are registered once by name (<see cref="Register"/>) and found with
/// <see cref="Find"/>; see src/Engine/Rendering/README.md.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProperty> _byName = new(StringComparer.Ordinal);

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<ShaderProperty>? properties = null, int renderQueue = RenderQueues.Geometry)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader '{name}' needs at least one pass", nameof(passes));
        Name = name;
        Passes = passes;
        Properties = properties ?? Array.Empty<ShaderProperty>();
        foreach (var p in Properties)
            if (!_byName.TryAdd(p.Name, p)) throw new ArgumentException($"shader '{name}' declares '{p.Name}' twice", nameof(properties));
        RenderQueue = renderQueue;
    }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>False when the drawing backend could not compile it, and for stand-ins of missing shaders.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>The backend's compiled programs; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public bool HasProperty(string name) => _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) => _byName.TryGetValue(name, out var p) ? p : null;

    // ---------------------------------------------------------------- registry

    /// <summary>Adds a shader under its name, replacing one registered before.</summary>
    public static Shader Register(Shader shader)
    {
        StandardShaders.EnsureRegistered();
        Add(shader);
        return shader;
    }

    internal static void Add(Shader shader)
    {
        lock (s_registry) s_registry[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name; none (and one logged error) when there is no such shader.</summary>
    public static Shader? Find(string name)
    {
        StandardShaders.EnsureRegistered();
        lock (s_registry)
            if (s_registry.TryGetValue(name, out var s)) return s;
        EngineLog.Error($"Shader '{name}' not found");
        return null;
    }

    /// <summary>
    /// The shader of that name, or (with one logged error) a stand-in that keeps the name and draws
    /// in plain magenta, so content naming a missing shader still loads and shows where it is.
    /// </summary>
    public static Shader FindOrStandIn(string name)
    {
        if (Find(name) is { } s) return s;
        return new Shader(name, StandardShaders.Missing.Passes, StandardShaders.Missing.Properties) { IsSupported = false };
    }

    public static Shader Unlit => StandardShaders.Unlit;
    public static Shader Lit => StandardShaders.Lit;
    public static Shader Transparent => StandardShaders.Transparent;
    public static Shader Additive => StandardShaders.Additive;

    public override string ToString() => $"Shader '{Name}'";
}

/// <summary>Well-known render queue numbers; lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Queues below this are opaque and drawn first, near to far.</summary>
    public const int OpaqueLimit = 2500;
}
