/*
 * Converts field values between C# objects and JSON nodes, guided by the field's declared type.
 * TreeDocument calls Write while capturing components and Read while building them; both recurse
 * into list items and the public fields of plain objects, where Supports decides which fields take
 * part. References to objects, components and assets go through the write or read context instead
 * of being stored inline. A type added to one of these three methods needs its counterpart in the
 * others.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Quennbrook.Engine;

/// <summary>Turns field values into JSON and back for scene and template files.</summary>
internal static class ValueCodec
{
    public static bool Supports(Type t)
    {
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return true;
        if (t == typeof(Color) || t == typeof(RectF)) return true;
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return true;
        // Jagged arrays such as int[][] pass, as each level has rank 1; int[,] does not.
        if (t.IsArray) return t.GetArrayRank() == 1 && Supports(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Supports(t.GetGenericArguments()[0]);
        if (Nullable.GetUnderlyingType(t) is { } u) return Supports(u);
        return t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);
    }

    // ---------------------------------------------------------------- writing

    public static JsonNode? Write(object? value, Type t, TreeWriteContext ctx)
    {
        if (value == null) return null;
        // A boxed int? is a plain int, so the declared type is unwrapped to match.
        if (Nullable.GetUnderlyingType(t) is { } u) t = u;
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // float and double keep their own types; the decimal conversion below would round them
            // and overflow above about 7.9e28.
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case Vector2 v: return Arr(v.X, v.Y);
            case Vector3 v: return Arr(v.X, v.Y, v.Z);
            case Vector4 v: return Arr(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Arr(q.X, q.Y, q.Z, q.W);
            case Color c: return Arr(c.R, c.G, c.B, c.A);
            case RectF r: return Arr(r.X, r.Y, r.Width, r.Height);
            // Stored by name, so renumbering members does not affect saved data but renaming them
            // does. Combined flags become text like "A, B", which Enum.Parse reads back.
            case Enum e: return JsonValue.Create(e.ToString());
            case SceneObject o: return ctx.RefTo(o, null);
            case Component c: return ctx.RefTo(c.Owner, c);
            case Asset a: return ctx.AssetRef(a);
        }
        if (t.IsPrimitive || t == typeof(decimal))
            return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
        if (value is IList list)
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var arr = new JsonArray();
            // Null items are kept, so the others hold their positions.
            foreach (var item in list) arr.Add(Write(item, elem, ctx));
            return arr;
        }
        var obj = new JsonObject();
        // Properties and private fields are not stored. Objects are written inline, so two fields
        // sharing one instance come back as two objects.
        foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (Supports(f.FieldType)) obj[f.Name] = Write(f.GetValue(value), f.FieldType, ctx);
        return obj;
    }

    private static JsonArray Arr(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(JsonValue.Create(v));
        return a;
    }

    // ---------------------------------------------------------------- reading

    public static object? Read(JsonNode? node, Type t, TreeReadContext ctx)
    {
        // Must precede the Nullable unwrapping: a stored null gives null for int? and 0 for int,
        // but after unwrapping both would give 0.
        if (node == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (Nullable.GetUnderlyingType(t) is { } u) t = u;
        if (t == typeof(string)) return node.GetValue<string>();
        // Comes before the primitive branch, because bool is a primitive too and Number cannot
        // read true or false.
        if (t == typeof(bool)) return node.GetValue<bool>();
        if (t.IsEnum)
        {
            var v = node.AsValue();
            if (v.TryGetValue<string>(out var s)) return Enum.Parse(t, s, ignoreCase: true);
            return Enum.ToObject(t, v.GetValue<long>());
        }
        // ChangeType rounds halves to even, so 2.5 becomes 2 and 3.5 becomes 4 in an int field. A
        // value outside the type's range throws OverflowException, which ApplyFields logs.
        if (t.IsPrimitive || t == typeof(decimal))
            return Convert.ChangeType(Number(node), t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var f = Floats(node, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(node, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(node, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = Floats(node, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(RectF)) { var f = Floats(node, 4); return new RectF(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color)) return ReadColor(node);
        if (t == typeof(SceneObject)) return ctx.ResolveObject(node);
        if (typeof(Component).IsAssignableFrom(t)) return ctx.ResolveComponent(node, t);
        if (typeof(Asset).IsAssignableFrom(t))
        {
            // Takes either an object with an asset key or a bare name string.
            var name = node is JsonObject o ? o["asset"]?.GetValue<string>() : node.GetValue<string>();
            return name == null ? null : ctx.ResolveAsset(node, name, t);
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var arr = node.AsArray();
            if (t.IsArray)
            {
                var a = Array.CreateInstance(elem, arr.Count);
                for (int i = 0; i < arr.Count; i++) a.SetValue(Read(arr[i], elem, ctx), i);
                return a;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in arr) list.Add(Read(item, elem, ctx));
            return list;
        }
        // A class needs a parameterless constructor, and what it sets stays for members absent
        // from the JSON. A struct stays boxed in result, so SetValue changes this same copy.
        var result = Activator.CreateInstance(t)!;
        var obj = node.AsObject();
        foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (obj.TryGetPropertyValue(f.Name, out var fv) && Supports(f.FieldType))
                f.SetValue(result, Read(fv, f.FieldType, ctx));
        return result;
    }

    private static Color ReadColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var hex))
        {
            hex = hex.TrimStart('#');
            byte B(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // For #FF8000 the bytes are 255, 128 and 0. Eight digits add alpha; a seventh digit
            // alone is ignored.
            return hex.Length >= 8 ? Color.FromBytes(B(0), B(2), B(4), B(6)) : Color.FromBytes(B(0), B(2), B(4));
        }
        var arr = node.AsArray();
        var f = Floats(node, 3);
        // Floats checked for three numbers only, so the fourth is tested here; without it alpha is
        // 1.
        return new Color(f[0], f[1], f[2], arr.Count > 3 ? (float)Number(arr[3]!) : 1f);
    }

    // A number as parsed from a file, or as captured from a live object (then held as the C# type it had).
    private static double Number(JsonNode node)
    {
        var v = node.AsValue();
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<float>(out var f)) return f;
        if (v.TryGetValue<decimal>(out var m)) return (double)m;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        // Reached when no type matched, as with text; GetValue then throws
        // InvalidOperationException, which ApplyFields logs.
        return v.GetValue<double>();
    }

    private static float[] Floats(JsonNode node, int count)
    {
        var arr = node.AsArray();
        // Extra numbers are ignored, which lets ReadColor ask for three and handle a fourth
        // itself.
        if (arr.Count < count) throw new FormatException($"expected {count} numbers, found {arr.Count}");
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = (float)Number(arr[i]!);
        return f;
    }
}
