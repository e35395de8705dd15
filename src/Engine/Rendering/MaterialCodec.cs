/*
 * Turns material files into materials and back, as JSON text. Decoding first builds a material on
 * the named shader, then passes the optional keys through its setters, which check each value
 * against what that shader declares; encoding walks the stored values and sorts them into sections
 * by type. Textures travel by name only, so the static lookup has to be set before decoding for
 * them to be bound. Input that is not valid JSON, or holds a value of the wrong kind, comes out as
 * a FormatException naming the material.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quennbrook.Engine;

/// <summary>
/// Material files: a small JSON object, for example
/// <c>{"shader":"Lit/Diffuse","color":"#C8D8E8","texture":"Art/Stone","renderQueue":2000,"floats":{"_Gloss":0.2},
/// "vectors":{"_ClipRect":[-1,-1,1,1]},"colors":{"_Tint":"#FF8080"},"textures":{"_MatCap":"Art/Shine"}}</c>.
/// Every key is optional; a colour is an array of 3 or 4 numbers 0..1 or a hex string. A shader
/// that is not registered leaves the material drawing in the missing-shader magenta.
/// </summary>
public static class MaterialCodec
{
    /// <summary>Finds a texture by the name a material file gives; set by whoever loads materials.</summary>
    public static Func<string, Texture?>? TextureLookup { get; set; }

    public static Material Decode(string name, byte[] bytes)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"material '{name}': line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: not valid JSON", e);
        }
        // The JSON text "null" parses to a null node, so this test turns it away along with arrays
        // and bare values.
        if (root is not JsonObject o) throw new FormatException($"material '{name}': expected a JSON object");
        try
        {
            // The shader must come first: the setters below compare each value with the type it
            // declares.
            var m = new Material(Shader.FindOrStandIn(o["shader"]?.GetValue<string>() ?? Shader.Lit.Name), name);
            if (o["color"] is { } c) m.Color = ReadColor(c);
            // A negative number leaves the shader's own queue in force.
            if (o["renderQueue"] is { } q) m.RenderQueue = q.GetValue<int>();
            if (o["textureScale"] is JsonArray ts) m.TextureScale = ReadVector2(ts);
            if (o["textureOffset"] is JsonArray to) m.TextureOffset = ReadVector2(to);
            if (o["texture"]?.GetValue<string>() is { Length: > 0 } tex)
            {
                // The name is kept even when the lookup is unset or finds nothing, so a loader can
                // bind the texture later and Encode can still write it.
                m.MainTextureName = tex;
                m.MainTexture = TextureLookup?.Invoke(tex);
            }
            // A section that is not an object is skipped, as are null entries. These run after
            // "color", so a "_Color" entry in a section replaces it.
            if (o["floats"] is JsonObject floats)
                foreach (var (k, v) in floats)
                    if (v != null) m.SetFloat(k, v.GetValue<float>());
            if (o["vectors"] is JsonObject vectors)
                foreach (var (k, v) in vectors)
                    if (v is JsonArray a) m.SetVector(k, ReadVector4(a));
            if (o["colors"] is JsonObject colors)
                foreach (var (k, v) in colors)
                    if (v != null) m.SetColor(k, ReadColor(v));
            if (o["textures"] is JsonObject textures)
                foreach (var (k, v) in textures)
                    if (v?.GetValue<string>() is { Length: > 0 } t && TextureLookup?.Invoke(t) is { } found) m.SetTexture(k, found);
            return m;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // GetValue and AsArray throw InvalidOperationException on a value of the wrong kind;
            // wrapping adds the material's name.
            throw new FormatException($"material '{name}': {e.Message}", e);
        }
    }

    public static byte[] Encode(Material m)
    {
        var o = new JsonObject
        {
            ["shader"] = m.Shader.Name,
            ["color"] = new JsonArray(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
            ["renderQueue"] = m.RenderQueue,
        };
        // A bound texture's own name wins over the one remembered from the file.
        var texture = m.MainTexture?.Name is { Length: > 0 } t ? t : m.MainTextureName;
        if (texture != null) o["texture"] = texture;
        if (m.TextureScale != Vector2.One) o["textureScale"] = new JsonArray(m.TextureScale.X, m.TextureScale.Y);
        if (m.TextureOffset != Vector2.Zero) o["textureOffset"] = new JsonArray(m.TextureOffset.X, m.TextureOffset.Y);
        JsonObject? floats = null, vectors = null, colors = null, textures = null;
        // The dictionary promises no order; sorting gives equal materials the same text.
        foreach (var k in m.PropertyNames.Order(StringComparer.Ordinal))
        {
            // These two are already written under "color" and "texture".
            if (k is Material.ColorProperty or Material.MainTextureProperty || !m.TryGetValue(k, out var v)) continue;
            switch (v.Type)
            {
                case ShaderPropertyType.Float: (floats ??= new())[k] = v.Vector.X; break;
                case ShaderPropertyType.Vector: (vectors ??= new())[k] = new JsonArray(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W); break;
                case ShaderPropertyType.Color: (colors ??= new())[k] = new JsonArray(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W); break;
                // A texture without a name cannot be referred to, so it matches no case and is
                // left out.
                case ShaderPropertyType.Texture when v.Texture?.Name is { Length: > 0 } tn: (textures ??= new())[k] = tn; break;
            }
        }
        if (floats != null) o["floats"] = floats;
        if (vectors != null) o["vectors"] = vectors;
        if (colors != null) o["colors"] = colors;
        if (textures != null) o["textures"] = textures;
        return System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var hex))
        {
            hex = hex.TrimStart('#');
            // "#C8D8E8" leaves six digits, read in pairs at 0, 2 and 4 as 200, 216 and 232; eight
            // digits add alpha.
            if (hex.Length != 6 && hex.Length != 8) throw new FormatException($"colour '{hex}' is not RRGGBB or RRGGBBAA");
            byte B(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return hex.Length == 8 ? Color.FromBytes(B(0), B(2), B(4), B(6)) : Color.FromBytes(B(0), B(2), B(4));
        }
        var a = node.AsArray();
        if (a.Count < 3) throw new FormatException("a colour needs 3 or 4 numbers");
        // Three numbers give an opaque colour; any past the fourth are ignored.
        return new Color(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a.Count > 3 ? a[3]!.GetValue<float>() : 1f);
    }

    private static Vector4 ReadVector4(JsonArray a)
    {
        // Longer arrays pass, with the extra numbers ignored.
        if (a.Count < 4) throw new FormatException("expected 4 numbers");
        return new Vector4(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a[3]!.GetValue<float>());
    }

    private static Vector2 ReadVector2(JsonArray a)
    {
        if (a.Count < 2) throw new FormatException("expected 2 numbers");
        return new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
    }
}
