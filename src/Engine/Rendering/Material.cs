using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// A shader with the values of its properties. Every float, vector, colour and texture set here is
/// bound to the shader's uniform of the same name when drawn; "_MainTex" and "_Color" are
/// <see cref="MainTexture"/> and <see cref="Color"/>. A value whose type differs from the one the
/// shader declares is ignored with one warning.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);
    private HashSet<string>? _warned;
    private int _renderQueue = -1;

    /// <param name="shader">Null for the lit standard shader.</param>
    public Material(Shader? shader = null, string name = "")
    {
        Shader = shader ?? Shader.Lit;
        Name = name;
    }

    /// <summary>A copy with the same shader and values (textures are shared, not copied).</summary>
    public Material(Material other)
    {
        Shader = other.Shader;
        Name = other.Name;
        MainTextureName = other.MainTextureName;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        _renderQueue = other._renderQueue;
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty, Color.White);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Name of the main texture as a material file gives it, for loaders that bind it later.</summary>
    public string? MainTextureName { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>Queue the material draws in; the shader's when not set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>True when the material holds a value of that name or its shader declares it.</summary>
    public bool HasProperty(string name) => _values.ContainsKey(name) || Shader.HasProperty(name);

    /// <summary>Names of the values set on this material, in no set order.</summary>
    public IEnumerable<string> PropertyNames => _values.Keys;

    public void SetFloat(string name, float value) => Set(name, new MaterialValue(ShaderPropertyType.Float, new Vector4(value, 0, 0, 0), null));
    public void SetVector(string name, Vector4 value) => Set(name, new MaterialValue(ShaderPropertyType.Vector, value, null));
    public void SetColor(string name, Color value) => Set(name, new MaterialValue(ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A), null));

    /// <summary>Sets a texture; null removes it (the shader's default then shows).</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (value == null)
        {
            if (_values.TryGetValue(name, out var old) && old.Type == ShaderPropertyType.Texture) _values.Remove(name);
            return;
        }
        Set(name, new MaterialValue(ShaderPropertyType.Texture, default, value));
    }

    public float GetFloat(string name, float fallback = 0) => TryGet(name, ShaderPropertyType.Float, out var v) ? v.Vector.X : DefaultOf(name, ShaderPropertyType.Float)?.X ?? fallback;
    public Vector4 GetVector(string name, Vector4 fallback = default) => TryGet(name, ShaderPropertyType.Vector, out var v) ? v.Vector : DefaultOf(name, ShaderPropertyType.Vector) ?? fallback;

    public Color GetColor(string name, Color fallback = default)
    {
        var c = TryGet(name, ShaderPropertyType.Color, out var v) ? v.Vector : DefaultOf(name, ShaderPropertyType.Color);
        return c is { } x ? new Color(x.X, x.Y, x.Z, x.W) : fallback;
    }

    public Texture? GetTexture(string name) => TryGet(name, ShaderPropertyType.Texture, out var v) ? v.Texture : null;

    /// <summary>The value stored under <paramref name="name"/>, whatever its type.</summary>
    public bool TryGetValue(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    private void Set(string name, MaterialValue value)
    {
        if (Shader.FindProperty(name) is { } declared && !Compatible(declared.Type, value.Type))
        {
            WarnWrongType(name, value.Type, declared.Type);
            return;
        }
        _values[name] = value;
    }

    private bool TryGet(string name, ShaderPropertyType type, out MaterialValue value) =>
        _values.TryGetValue(name, out value) && Compatible(value.Type, type);

    private Vector4? DefaultOf(string name, ShaderPropertyType type) =>
        Shader.FindProperty(name) is { } p && Compatible(p.Type, type) ? p.Default : null;

    /// <summary>Vectors and colours are both four floats to a shader.</summary>
    public static bool Compatible(ShaderPropertyType a, ShaderPropertyType b) =>
        a == b || (a is ShaderPropertyType.Vector or ShaderPropertyType.Color && b is ShaderPropertyType.Vector or ShaderPropertyType.Color);

    /// <summary>Once per property of this material, so a value set every frame does not flood the log.</summary>
    internal void WarnWrongType(string name, ShaderPropertyType given, ShaderPropertyType declared)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name))
            EngineLog.Warning($"Material '{Name}': property '{name}' of shader '{Shader.Name}' is a {declared}, not a {given}; the value is ignored");
    }

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}

/// <summary>One stored material value: four floats (a float uses X) or a texture.</summary>
public readonly record struct MaterialValue(ShaderPropertyType Type, Vector4 Vector, Texture? Texture);
