/*
 * Holds scenes and templates as plain NodeData trees and converts them to and from JSON text and
 * live objects. Parse and ToJson handle the text, Capture walks live objects into nodes, and
 * InstantiateInto and Instantiate turn nodes into objects. Building takes two passes: BuildNode
 * creates objects and components inside the inactive Scenes.Staging, then ApplyFields fills in
 * stored values through ValueCodec, so a reference can reach an object created after its holder.
 * TreeWriteContext writes references during capture and TreeReadContext resolves them during a
 * build, linked by the document's External and LiveAssets lists.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quennbrook.Engine;

/// <summary>A scene or template file that cannot be read; the message names the file and the position.</summary>
public sealed class TreeFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>One object of a tree: its own values, its components and its children.</summary>
public sealed class NodeData
{
    /// <summary>
    /// Parse leaves these starting values in place for missing keys, and WriteNode omits tag,
    /// layer, active and the transform values when they equal them. A default changed here must
    /// change in WriteNode too, or saved trees would read back differently.
    /// </summary>
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    /// <summary>
    /// Position, rotation and scale are relative to the parent, as capture takes them from the
    /// Local properties.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentData> Components = new();
    public List<NodeData> Children = new();
}

/// <summary>One component of a node: its type name and its stored field values.</summary>
public sealed class ComponentData(string type, JsonObject fields, bool enabled = true)
{
    public string Type { get; } = type;
    /// <summary>
    /// Holds parsed JSON after Parse but wrapped C# values after Capture, which is why
    /// ValueCodec.Number tries several types. A build only reads it, so one document can be
    /// instantiated repeatedly.
    /// </summary>
    public JsonObject Fields { get; } = fields;
    public bool Enabled { get; } = enabled;
}

/// <summary>
/// A scene or a template: a serialized tree of objects. Files hold
/// <c>{"objects":[{"name":..,"components":[{"type":..,field:value}],"children":[..]}]}</c>;
/// references to objects of the same tree are <c>{"ref":"path"}</c>, to assets <c>{"asset":"name"}</c>.
/// </summary>
public sealed class TreeDocument
{
    public TreeDocument(string source, List<NodeData> roots)
    {
        Source = source;
        Roots = roots;
    }

    /// <summary>Where the tree came from, for messages.</summary>
    public string Source { get; }

    public List<NodeData> Roots { get; }

    /// <summary>Finds the assets the tree names; set by whoever loaded it.</summary>
    public IAssetResolver Assets { get; set; } = NoAssets.Instance;

    /// <summary>Objects outside the tree that a captured clone refers to.</summary>
    internal List<SceneObject>? External;

    /// <summary>Assets a captured tree refers to, so a copy gets the same ones even when they have no name to look up.</summary>
    internal List<Asset>? LiveAssets;

    // ---------------------------------------------------------------- instantiation

    /// <summary>Creates the tree's roots in <paramref name="scene"/>; notifications run once all values are set.</summary>
    internal void InstantiateInto(Scene scene)
    {
        var built = Build();
        foreach (var root in built)
        {
            Scenes.Staging.RemoveRoot(root);
            scene.AddRoot(root);
            root.MoveToScene(scene);
        }
        // A separate loop, so that the whole tree is in the scene before its first root turns
        // active. Activating in the loop above would do so while later roots were still in
        // staging.
        foreach (var root in built) root.UpdateActiveInHierarchy(true);
    }

    /// <summary>Creates the first root under <paramref name="parent"/> (or in the active scene) and returns it.</summary>
    public SceneObject? Instantiate(SceneObject? parent = null, bool keepWorldTransform = false)
    {
        if (Roots.Count == 0) return null;
        var built = Build(onlyFirst: true);
        var root = built[0];
        // The only use of keepWorldTransform; without a parent it has no effect.
        if (parent != null) root.SetParent(parent, keepWorldTransform);
        else
        {
            var scene = Scenes.Active;
            Scenes.Staging.RemoveRoot(root);
            scene.AddRoot(root);
            root.MoveToScene(scene);
            // Comes last because staging has IsActiveContainer false; the object must have left it
            // before its active state is worked out.
            root.UpdateActiveInHierarchy(true);
        }
        return root;
    }

    private List<SceneObject> Build(bool onlyFirst = false)
    {
        World.EnsureThread();
        var ctx = new TreeReadContext(this);
        var roots = new List<SceneObject>();
        var pending = new List<(Component, ComponentData)>();
        foreach (var data in Roots)
        {
            var root = new SceneObject(Scenes.Staging, data.Name);
            BuildNode(root, data, ctx, pending, "");
            roots.Add(root);
            ctx.Roots.Add(root);
            if (onlyFirst) break;
        }
        // Waits until the nodes exist, because a field may refer to an object or component further
        // on in the tree, which BuildNode would not have created yet.
        foreach (var (component, data) in pending) ApplyFields(component, data, ctx);
        return roots;
    }

    private void BuildNode(SceneObject obj, NodeData data, TreeReadContext ctx, List<(Component, ComponentData)> pending, string path)
    {
        obj.Tag = data.Tag;
        obj.Layer = data.Layer;
        obj.LocalPosition = data.Position;
        obj.LocalRotation = data.Rotation;
        obj.LocalScale = data.Scale;
        obj.SetActiveSilently(data.Active);
        foreach (var cd in data.Components)
        {
            var type = ComponentTypes.Resolve(cd.Type);
            // Only this component is lost; the node's other components and its children are still
            // built.
            if (type == null)
            {
                EngineLog.Error($"{Source}: unknown component type '{cd.Type}' on '{(path.Length == 0 ? obj.Name : path)}'; it is skipped");
                continue;
            }
            var c = obj.Add(type);
            // Set while the object is in staging, so the component is already disabled when the
            // tree turns active.
            if (!cd.Enabled) c.Enabled = false;
            pending.Add((c, cd));
        }
        foreach (var child in data.Children)
        {
            var o = new SceneObject(child.Name, obj);
            // For root Ship, child Hull and grandchild Bolt the paths are empty, Hull and
            // Hull/Bolt. They serve the error message above.
            BuildNode(o, child, ctx, pending, path.Length == 0 ? child.Name : path + "/" + child.Name);
        }
    }

    private void ApplyFields(Component c, ComponentData data, TreeReadContext ctx)
    {
        var fields = ComponentTypes.FieldsOf(c.GetType());
        foreach (var (key, value) in data.Fields)
        {
            // Names must match exactly, including case. A class field missing from the data is not
            // touched and keeps the value it already has.
            var f = fields.FirstOrDefault(b => b.Name == key);
            if (f == null)
            {
                EngineLog.Warning($"{Source}: {c.GetType().Name} has no field '{key}'");
                continue;
            }
            // One unreadable value costs one field: the listed exceptions, such as the overflow
            // from 300 in a byte field, are logged and the loop goes on. Other exceptions stop the
            // build.
            try { f.Set(c, ValueCodec.Read(value, f.ValueType, ctx)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or JsonException or InvalidCastException or OverflowException)
            {
                EngineLog.Error($"{Source}: field '{key}' of {c.GetType().Name} on '{c.Owner.Name}': {e.Message}");
            }
        }
    }

    // ---------------------------------------------------------------- capture

    /// <summary>Captures a live object and its subtree.</summary>
    public static TreeDocument Capture(SceneObject root, string source = "capture")
    {
        // The given root is captured even when marked not saved, since CaptureNode checks that
        // mark only on children.
        var ctx = new TreeWriteContext(root);
        var doc = new TreeDocument(source, new List<NodeData> { CaptureNode(root, ctx) });
        // Read after CaptureNode has run, because the context creates these lists at the first
        // reference that needs them.
        doc.External = ctx.External;
        doc.LiveAssets = ctx.LiveAssets;
        return doc;
    }

    /// <summary>Captures every root of a scene that is saved with it (objects marked not saved stay out).</summary>
    public static TreeDocument Capture(Scene scene, string? source = null)
    {
        var roots = new List<NodeData>();
        // Handed from one root's context to the next so that indices keep counting. If the first
        // root adds two external objects, the next new one gets index 2; a fresh list per root
        // would restart at 0 and clash.
        List<SceneObject>? external = null;
        List<Asset>? live = null;
        foreach (var root in scene.Roots)
        {
            if (root.IsDestroyed || root.IsNotSaved) continue;
            var ctx = new TreeWriteContext(root) { External = external, LiveAssets = live };
            roots.Add(CaptureNode(root, ctx));
            external = ctx.External;
            live = ctx.LiveAssets;
        }
        return new TreeDocument(source ?? scene.Name, roots) { External = external, LiveAssets = live };
    }

    private static NodeData CaptureNode(SceneObject o, TreeWriteContext ctx)
    {
        var n = new NodeData
        {
            Name = o.Name, Tag = o.Tag, Layer = o.Layer, Active = o.ActiveSelf,
            Position = o.LocalPosition, Rotation = o.LocalRotation, Scale = o.LocalScale,
        };
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            var fields = new JsonObject();
            foreach (var f in ComponentTypes.FieldsOf(c.GetType()))
            {
                object? v;
                // A getter that throws leaves its field out, so a copy keeps its own starting
                // value there.
                try { v = f.Get(c); }
                catch (Exception) { continue; }
                fields[f.Name] = ValueCodec.Write(v, f.ValueType, ctx);
            }
            n.Components.Add(new ComponentData(c.GetType().FullName ?? c.GetType().Name, fields, c.Enabled));
        }
        foreach (var child in o.Children)
            if (!child.IsDestroyed && !child.IsNotSaved) n.Children.Add(CaptureNode(child, ctx));
        return n;
    }

    // ---------------------------------------------------------------- text form

    /// <summary>Reads a tree from JSON text; <paramref name="source"/> names the file in errors.</summary>
    public static TreeDocument Parse(string json, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TreeFormatException($"{source}: line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
        try
        {
            // The filter below does not match TreeFormatException, so this message is not wrapped
            // a second time. An empty list is accepted and gives a tree without roots.
            var objects = root?["objects"]?.AsArray() ?? throw new TreeFormatException($"{source}: line 1, position 1: the file has no \"objects\" list");
            var list = new List<NodeData>();
            foreach (var o in objects) list.Add(ParseNode(o!.AsObject(), source));
            return new TreeDocument(source, list);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            // Wrong kinds of value, such as text for a number, arrive here, as does a component
            // without a type. They are converted because Scenes.Load catches only
            // TreeFormatException.
            throw new TreeFormatException($"{source}: {e.Message}", e);
        }
    }

    private static string FirstSentence(string message)
    {
        // Cuts the path and position tail that JsonException adds, as the caller already prints
        // the position. A message without it is returned whole.
        int i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    private static NodeData ParseNode(JsonObject o, string source)
    {
        var n = new NodeData();
        if (o["name"] is { } name) n.Name = name.GetValue<string>();
        if (o["tag"] is { } tag) n.Tag = tag.GetValue<string>();
        // Accepts a layer name or number; a name for which NameToLayer gives a negative result
        // ends up on layer 0.
        if (o["layer"] is JsonValue layer)
            n.Layer = layer.TryGetValue<string>(out var ln) ? Math.Max(0, Layers.NameToLayer(ln)) : layer.GetValue<int>();
        if (o["active"] is { } active) n.Active = active.GetValue<bool>();
        if (o["position"] is JsonArray p) n.Position = V3(p);
        if (o["scale"] is JsonArray s) n.Scale = V3(s);
        if (o["rotation"] is JsonArray r) n.Rotation = new Quaternion(F(r, 0), F(r, 1), F(r, 2), F(r, 3));
        // Read after rotation, so euler wins when a node has both.
        if (o["euler"] is JsonArray e) n.Rotation = MathUtil.FromEulerDegrees(V3(e));
        if (o["components"] is JsonArray comps)
        {
            foreach (var cn in comps)
            {
                var co = cn!.AsObject();
                var type = co["type"]?.GetValue<string>() ?? throw new FormatException($"a component of '{n.Name}' has no \"type\"");
                bool enabled = co["enabled"]?.GetValue<bool>() ?? true;
                var fields = new JsonObject();
                // The component's own two keys stay out of its fields. DeepClone is needed because
                // a JsonNode can have only one parent, and v still belongs to co.
                foreach (var (k, v) in co)
                    if (k != "type" && k != "enabled") fields[k] = v?.DeepClone();
                n.Components.Add(new ComponentData(type, fields, enabled));
            }
        }
        if (o["children"] is JsonArray children)
            foreach (var c in children) n.Children.Add(ParseNode(c!.AsObject(), source));
        return n;
    }

    private static float F(JsonArray a, int i) => a[i]!.GetValue<float>();
    private static Vector3 V3(JsonArray a) => new(F(a, 0), F(a, 1), F(a, 2));

    /// <summary>The JSON text of the tree, indented, in a stable order.</summary>
    public string ToJson()
    {
        // External and LiveAssets are not written, so after a trip through text an external
        // reference resolves to null and an asset is looked up by name alone.
        var objects = new JsonArray();
        foreach (var r in Roots) objects.Add(WriteNode(r));
        var doc = new JsonObject { ["objects"] = objects };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject WriteNode(NodeData n)
    {
        var o = new JsonObject { ["name"] = n.Name };
        if (n.Tag != "Untagged") o["tag"] = n.Tag;
        if (n.Layer != 0) o["layer"] = n.Layer;
        if (!n.Active) o["active"] = false;
        if (n.Position != Vector3.Zero) o["position"] = new JsonArray(n.Position.X, n.Position.Y, n.Position.Z);
        if (n.Rotation != Quaternion.Identity) o["rotation"] = new JsonArray(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
        if (n.Scale != Vector3.One) o["scale"] = new JsonArray(n.Scale.X, n.Scale.Y, n.Scale.Z);
        if (n.Components.Count > 0)
        {
            var comps = new JsonArray();
            foreach (var c in n.Components)
            {
                var co = new JsonObject { ["type"] = c.Type };
                if (!c.Enabled) co["enabled"] = false;
                foreach (var (k, v) in c.Fields) co[k] = v?.DeepClone();
                comps.Add(co);
            }
            o["components"] = comps;
        }
        if (n.Children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var c in n.Children) children.Add(WriteNode(c));
            o["children"] = children;
        }
        return o;
    }
}

/// <summary>Resolves references while a tree is built.</summary>
internal sealed class TreeReadContext(TreeDocument doc)
{
    public readonly List<SceneObject> Roots = new();

    public SceneObject? ResolveObject(JsonNode node)
    {
        if (node is not JsonObject o) return null;
        // A missing list, an index out of range or a destroyed object gives null without a
        // message, unlike a path that leads nowhere.
        if (o["external"] is { } ext)
        {
            int i = ext.GetValue<int>();
            var list = doc.External;
            return list != null && i >= 0 && i < list.Count && !list[i].IsDestroyed ? list[i] : null;
        }
        var path = o["ref"]?.GetValue<string>();
        if (path == null || Roots.Count == 0) return null;
        var root = Roots[^1];
        // An empty path means the root itself, not a missing reference.
        var found = path.Length == 0 ? root : root.Find(path);
        if (found == null) EngineLog.Warning($"{doc.Source}: no object at '{path}'");
        return found;
    }

    /// <summary>
    /// Tries the stored type name first, since the field may be declared as a base class. If that
    /// name is unknown, or its component is absent or does not fit the field, the declared type
    /// decides.
    /// </summary>
    public Component? ResolveComponent(JsonNode node, Type expected)
    {
        var obj = ResolveObject(node);
        if (obj == null) return null;
        var typeName = node["component"]?.GetValue<string>();
        var type = typeName != null ? ComponentTypes.Resolve(typeName) ?? expected : expected;
        return obj.Get(type) is { } c && expected.IsInstanceOfType(c) ? c : obj.Get(expected);
    }

    public Asset? ResolveAsset(JsonNode node, string name, Type type)
    {
        // The index counts only if it is in range and its asset fits the field and is not
        // unloaded; otherwise the name is looked up.
        if (node is JsonObject o && o["live"] is { } live && doc.LiveAssets is { } list)
        {
            int i = live.GetValue<int>();
            if (i >= 0 && i < list.Count && type.IsInstanceOfType(list[i]) && !list[i].IsUnloaded) return list[i];
        }
        return ResolveAsset(name, type);
    }

    public Asset? ResolveAsset(string name, Type type)
    {
        var a = doc.Assets.Resolve(name, type);
        if (a == null) EngineLog.Error($"{doc.Source}: missing {type.Name} '{name}'");
        return a;
    }
}

/// <summary>Turns live references into paths while a tree is captured.</summary>
internal sealed class TreeWriteContext(SceneObject root)
{
    public List<SceneObject>? External;
    public List<Asset>? LiveAssets;

    /// <summary>An asset by name, with its place in <see cref="LiveAssets"/> for copies made in this process.</summary>
    public JsonNode AssetRef(Asset a)
    {
        LiveAssets ??= new();
        // A listed asset reuses its index: capturing A, B, A gives 0, 1, 0.
        int i = LiveAssets.IndexOf(a);
        if (i < 0) { i = LiveAssets.Count; LiveAssets.Add(a); }
        return new JsonObject { ["asset"] = a.Name, ["live"] = i };
    }

    public JsonNode? RefTo(SceneObject target, Component? component)
    {
        // A destroyed target is stored as null, like an empty field.
        if (target.IsDestroyed) return null;
        JsonObject o;
        // A path lets a copy refer to its own copied object. Where PathFrom gives null, the live
        // target goes into External and the copy shares it.
        var path = target.PathFrom(root);
        if (path != null) o = new JsonObject { ["ref"] = path };
        else
        {
            External ??= new();
            int i = External.IndexOf(target);
            if (i < 0) { i = External.Count; External.Add(target); }
            o = new JsonObject { ["external"] = i };
        }
        // Names the runtime class, which may be more specific than the field's type, for
        // ResolveComponent to look up.
        if (component != null) o["component"] = component.GetType().FullName;
        return o;
    }
}
