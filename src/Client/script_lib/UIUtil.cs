using System.Numerics;
using Core.Common;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;
using ResourceLib;
using static ScriptObjects;

namespace Core.Utilities;

/// <summary>
/// How the scripts build and drive screens: child widgets and components by name and type name,
/// UI templates and effects from the packs, world/screen/UI coordinates, tints, greying, particle
/// effects, grid and table layout, and script functions as toolkit callbacks.
/// </summary>
public static partial class UIUtil
{
    /// <summary>The resource path of a texture by name.</summary>
    public const string textureFormat = "Texture/{0}";

    /// <summary>
    /// Types <see cref="GetComponent(SceneObject?, string?)"/> adds when missing, by the type's own name.
    /// "Transform" is the scene object itself (it is never added). Keys whose type is not built yet map to
    /// none until <see cref="RegisterCrossType"/> fills them.
    /// </summary>
    public static readonly Dictionary<string, Type?> _crossType = new(StringComparer.Ordinal)
    {
        [nameof(Label)] = typeof(Label),
        [nameof(Sprite)] = typeof(Sprite),
        [nameof(Button)] = typeof(Button),
        [nameof(Toggle)] = typeof(Toggle),
        [nameof(TextureWidget)] = typeof(TextureWidget),
        [nameof(TextInput)] = typeof(TextInput),
        [nameof(ScrollView)] = typeof(ScrollView),
        [nameof(Slider)] = typeof(Slider),
        [nameof(ScrollBar)] = typeof(ScrollBar),
        [nameof(PlayTweenTrigger)] = typeof(PlayTweenTrigger),
        [nameof(Table)] = typeof(Table),
        [nameof(TextList)] = typeof(TextList),
        [ComponentTypeNames.TRANSFORM] = typeof(SceneObject),
        [nameof(BoxCollider)] = typeof(BoxCollider),
        ["AsynPhalanx"] = null,
        [nameof(LuaUIEventListener)] = typeof(LuaUIEventListener),
        ["MyUICenterOnChild"] = null,
        [nameof(ResourceLib.AvatarMgr)] = typeof(ResourceLib.AvatarMgr),
    };

    /// <summary>Fills (or replaces) the type of a key; the classes of later screens register themselves here.</summary>
    [LuaHidden]
    public static void RegisterCrossType(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type} is not a concrete component type", nameof(type));
        _crossType[name] = type;
    }

    /// <summary>Attaches the effect depth sorter (object, target widget or none, offset): <see cref="EffectUIDepthSort"/> unless replaced.</summary>
    [LuaHidden]
    public static Action<SceneObject, Widget?, int>? s_addEffectUIDepthSort = static (go, target, offset) => EffectUIDepthSort.AddUIDepthSort(go, target, offset);

    // ---------------------------------------------------------------- finding and adding

    /// <summary>The object at the "/"-separated path below the parent, or none.</summary>
    public static SceneObject? GetChildByName(SceneObject? parent, string? name) =>
        Live(parent) && name != null ? parent!.Find(name) : null;

    public static SceneObject? GetChildByName(Component? parent, string? name) => GetChildByName(Of(parent), name);

    /// <summary>The named component on the node at the path, or none.</summary>
    public static object? GetChildByName(SceneObject? parent, string? component, string? name) =>
        Util.GetComponent(GetChildByName(parent, name), component);

    public static object? GetChildByName(Component? parent, string? component, string? name) => GetChildByName(Of(parent), component, name);

    /// <summary>With <paramref name="deep"/>: the first component of the type on the parent or any descendant (inactive included) whose object is called <paramref name="name"/>.</summary>
    public static object? GetChildByName(SceneObject? parent, string? component, string? name, bool deep)
    {
        if (!deep) return GetChildByName(parent, component, name);
        if (name == null) return null;
        foreach (var c in GetComponentsInChildren(parent, component))
            if (ObjectOf(c)?.Name == name) return c;
        return null;
    }

    public static object? GetChildByName(Component? parent, string? component, string? name, bool deep) =>
        GetChildByName(Of(parent), component, name, deep);

    /// <summary>The first component whose object is called <paramref name="name"/>.</summary>
    public static object? GetChildInComponents(object?[]? components, string? name)
    {
        if (components == null || name == null) return null;
        foreach (var c in components)
            if (ObjectOf(c)?.Name == name) return c;
        return null;
    }

    /// <summary>All components of the named type on the object (a typed array; empty when absent).</summary>
    public static Array GetComponents(SceneObject? it, string? component) => Collect(it, component, deep: false);

    public static Array GetComponents(Component? it, string? component) => GetComponents(Of(it), component);

    /// <summary>All of the type on the object and its descendants, inactive ones included.</summary>
    public static Array GetComponentsInChildren(SceneObject? it, string? component) => Collect(it, component, deep: true);

    public static Array GetComponentsInChildren(Component? it, string? component) => GetComponentsInChildren(Of(it), component);

    /// <summary>The named component; one of a <see cref="_crossType"/> type is added when missing.</summary>
    public static object? GetComponent(SceneObject? it, string? component)
    {
        if (!Live(it) || component == null) return null;
        var found = Util.GetComponent(it, component);
        if (found != null) return found;
        if (_crossType.TryGetValue(component, out var type) && type != null && typeof(Component).IsAssignableFrom(type))
            return it!.Add(type);
        return null;
    }

    public static object? GetComponent(Component? it, string? component) => GetComponent(Of(it), component);

    /// <summary>Re-parents with a reset local transform and lets the child's widgets find their new panel.</summary>
    public static void AddChild(SceneObject? parent, SceneObject? child)
    {
        if (!Live(parent) || !Live(child)) return;
        child!.SetParent(parent);
        child.ResetLocalTransform();
        UIToolkit.NotifyParentChanged(child);
    }

    /// <summary>Re-parents at local position (x, y, z), rotation identity, scale one.</summary>
    public static void AddChild(SceneObject? parent, SceneObject? child, int x, int y, int z)
    {
        if (!Live(parent) || !Live(child)) return;
        child!.SetParent(parent);
        child.ResetLocalTransform();
        child.LocalPosition = new Vector3(x, y, z);
    }

    public static void RemoveAllChildren(SceneObject? go) => Util.ClearChild(go);

    public static void RemoveAllChildren(Component? go) => Util.ClearChild(Of(go));

    // ---------------------------------------------------------------- resources

    /// <summary>An instance of the UI template <paramref name="name"/> under the parent, or under the scene's 2D UI layer.</summary>
    public static SceneObject? GetUISceneObject(string? name, SceneObject? parent = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var under = Of(parent) ?? global::Scene.instance?.uiLayer2D;
        return Resourcer.Get(ResConst.UIDir, name, under);
    }

    /// <summary>The instance's script panel (added when missing); none when nothing was made.</summary>
    public static LuaPanel? GetUI(string? name) => GetUISceneObject(name)?.GetOrAdd<LuaPanel>();

    /// <summary>Runs the panel's recycle step, then hands the object back, pooled only when its panel allows.</summary>
    public static void RecycleUI(SceneObject? go)
    {
        if (!Live(go)) return;
        var panel = go!.Get<LuaPanel>();
        panel?.OnRecycle();
        Resourcer.Recycle(go, panel != null && panel.canPool);
    }

    public static Texture? GetTexture(string? name) =>
        string.IsNullOrEmpty(name) ? null : Resourcer.GetTexture("Texture", name) as Texture;

    public static void RecycleTexture(string? name)
    {
        if (!string.IsNullOrEmpty(name)) Resourcer.Recycle(string.Format(textureFormat, name));
    }

    /// <summary>An instance of the UI effect <paramref name="path"/> under the parent, on its layer, sorted over <paramref name="widget"/>.</summary>
    public static SceneObject? GetUIEffect(string? path, SceneObject? parent, Widget? widget, int offset = 1)
    {
        if (string.IsNullOrEmpty(path)) return null;
        parent = Of(parent);
        var go = Resourcer.Get(ResConst.UIEFFECT, path, parent);
        if (go == null) return null;
        if (parent != null) Util.RecursiveSetLayer(go, parent.Layer);
        AddEffectUIDepthSort(go, widget, offset);
        return go;
    }

    public static SceneObject? GetUIEffect(string? path, Component? parent, Widget? widget, int offset, float scaleX, float scaleY)
    {
        var go = GetUIEffect(path, Of(parent), widget, offset);
        if (go != null) go.LocalScale = new Vector3(scaleX, scaleY, 1);
        return go;
    }

    // ---------------------------------------------------------------- coordinates

    private static Camera? MainCamera => Camera.Main is { IsDestroyed: false } c ? c : null;

    private static Camera? UICamera => global::Scene.instance?.uiCamera2D is { IsDestroyed: false } c ? c : null;

    /// <summary><paramref name="val"/> seen by the camera, placed in the 2D UI camera's world (z 0); unchanged without either camera.</summary>
    public static Vector3 WorldToUIByCamera(Camera? camera, Vector3 val)
    {
        var ui = UICamera;
        if (!Live(camera) || ui == null) return val;
        var world = ui.ScreenToWorldPoint(camera!.WorldToScreenPoint(val));
        return world with { Z = 0 };
    }

    public static Vector3 WorldToUIByCamera(SceneObject? camera, Vector3 val) => WorldToUIByCamera(Of(camera)?.Get<Camera>(), val);

    public static Vector3 WorldToUI(Vector3 val) => WorldToUIByCamera(MainCamera, val);

    /// <summary>Moves <paramref name="target"/> over <paramref name="source"/>'s world position raised by <paramref name="offY"/>.</summary>
    public static void WorldToUI(SceneObject? target, SceneObject? source, float offY)
    {
        if (!Live(target) || !Live(source)) return;
        target!.Position = WorldToUI(source!.Position + new Vector3(0, offY, 0));
    }

    /// <summary>The main camera's viewport point (z 0); unchanged without the main or the UI camera.</summary>
    public static Vector3 WorldToView(Vector3 val)
    {
        var main = MainCamera;
        if (main == null || UICamera == null) return val;
        return main.ScreenToViewportPoint(main.WorldToScreenPoint(val)) with { Z = 0 };
    }

    /// <summary>
    /// The main camera's viewport point of <paramref name="source"/>'s position raised by <paramref name="offY"/>,
    /// z the depth before the camera; (0, 0, -1), behind the camera, without a live main camera or source.
    /// One call for what a plate over a head needs each frame.
    /// </summary>
    public static Vector3 WorldToViewport(SceneObject? source, float offY)
    {
        var main = MainCamera;
        if (main == null || !Live(source)) return new Vector3(0, 0, -1);
        return main.ScreenToViewportPoint(main.WorldToScreenPoint(source!.Position + new Vector3(0, offY, 0)));
    }

    /// <summary>The UI camera's screen point (z 0); unchanged without it.</summary>
    public static Vector3 UIWorldToScreenPoint(Vector3 val)
    {
        var ui = UICamera;
        return ui == null ? val : ui.WorldToScreenPoint(val) with { Z = 0 };
    }

    /// <summary>The toolkit's event camera on the object at "UIRoot/Camera", or none.</summary>
    public static EventCamera? GetMainUICamera()
    {
        foreach (var scene in Scenes.Loaded)
            if (FindRootPath(scene.Roots, "UIRoot", "Camera") is { } cam) return cam;
        return FindRootPath(Scenes.PersistentRoots, "UIRoot", "Camera");
    }

    private static EventCamera? FindRootPath(IReadOnlyList<SceneObject> roots, string root, string child)
    {
        foreach (var r in roots)
            if (r.Name == root && !r.IsDestroyed && r.Find(child)?.Get<EventCamera>() is { } cam) return cam;
        return null;
    }

    /// <summary>
    /// The box round the shown widgets at and below <paramref name="content"/> in <paramref name="relativeTo"/>'s
    /// space, as (min x, min y, max x, max y), scroll views' content left out (what shows of it lies in
    /// their frames); (0, 0, -1, -1), max below min, when nothing there shows. Not nullable: a frame's
    /// calls then allocate nothing.
    /// </summary>
    public static Vector4 WidgetBounds(SceneObject? relativeTo, SceneObject? content)
    {
        if (Live(relativeTo) && Live(content) && Panel.CalculateBounds(relativeTo!, content!, skipClipped: true) is { } b)
            return new Vector4(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y);
        return new Vector4(0, 0, -1, -1);
    }

    // ---------------------------------------------------------------- looks

    /// <summary>Moves the texture widget's UV rectangle to (x, y), keeping its size.</summary>
    public static void SetMaterialUV(TextureWidget? tex, float x, float y)
    {
        if (Live(tex)) tex!.UVRect = tex.UVRect with { X = x, Y = y };
    }

    /// <summary>Greys out (or back): button colours black (white); every sprite below, inactive too, to rgb 0 (1) with its alpha kept.</summary>
    public static void EasyToGray(SceneObject? go, bool isGray)
    {
        if (!Live(go)) return;
        var sprites = go!.FindAllInChildren<Sprite>(includeInactive: true);
        // The button retints its widget at once; each sprite keeps the alpha it had before.
        Span<float> alphas = sprites.Count <= 64 ? stackalloc float[sprites.Count] : new float[sprites.Count];
        for (int i = 0; i < sprites.Count; i++) alphas[i] = sprites[i].Color.A;
        var button = go.Get<Button>();
        if (button != null)
        {
            var c = isGray ? Color.Black : Color.White;
            button.DefaultColor = c;
            button.HoverColor = c;
            button.PressedColor = c;
        }
        float v = isGray ? 0f : 1f;
        for (int i = 0; i < sprites.Count; i++) sprites[i].Color = new Color(v, v, v, alphas[i]);
    }

    public static void EasyToGray(Component? go, bool isGray) => EasyToGray(Of(go), isGray);

    /// <summary>Sizes a texture or sprite widget to width <paramref name="w"/> (its image's width when 0 or less) keeping the image's aspect.</summary>
    public static void AdjustHeight(Widget? sp, int w)
    {
        if (!Live(sp)) return;
        float iw, ih;
        switch (sp)
        {
            case TextureWidget { Texture: { } t }:
                iw = t.Width; ih = t.Height;
                break;
            case Sprite { MainTexture: not null, Frame: { } f }:
                iw = f.Rect.Width; ih = f.Rect.Height;
                break;
            default:
                return;
        }
        if (iw <= 0) return;
        if (w <= 0) w = (int)iw;
        sp!.Width = w;
        sp.Height = (int)(w / iw * ih);
    }

    public static void SetUISpriteName(SceneObject? go, string? name)
    {
        var s = Of(go)?.Get<Sprite>();
        if (s != null && name != null) s.SpriteName = name;
    }

    /// <summary>Switches at once and tells the toggle's listeners.</summary>
    public static void SetToggle(Toggle? toggle, bool value)
    {
        if (Live(toggle)) toggle!.Set(value, notify: true);
    }

    public static void UpdateWrapContent(WrapContent? wrap)
    {
        if (Live(wrap)) wrap!.WrapContentNow();
    }

    /// <summary>Applies the anchors of every widget on and below the object (inactive too), last first.</summary>
    public static void UpdateAnchorsAllChildren(SceneObject? go)
    {
        if (!Live(go)) return;
        var widgets = go!.FindAllInChildren<Widget>(includeInactive: true);
        for (int i = widgets.Count - 1; i >= 0; i--) widgets[i].UpdateAnchors();
    }

    public static void RestGrid(SceneObject? go) => Relayout<Grid>(go);

    public static void RestGrid(Component? go) => Relayout<Grid>(Of(go));

    public static void RestTable(SceneObject? go) => Relayout<Table>(go);

    public static void RestTable(Component? go) => Relayout<Table>(Of(go));

    private static void Relayout<T>(SceneObject? go) where T : ChildLayout
    {
        if (!Live(go)) return;
        go!.Parent?.Get<ScrollView>()?.ResetPosition();
        go.Get<T>()?.Reposition();
    }

    /// <summary>A toolkit callback that calls the script function with no arguments.</summary>
    public static Action? CallbackDelegate(LuaFunctionRef? func) =>
        func == null ? null : () => { if (func.IsAlive) func.Invoke(); };

    // ---------------------------------------------------------------- effect draw order

    /// <summary>Hands the effect to the depth sorter for <paramref name="target"/> (the nearest widget above when none).</summary>
    public static void AddEffectUIDepthSort(SceneObject? go, Widget? target = null, int offset = 1)
    {
        if (Live(go)) s_addEffectUIDepthSort?.Invoke(go!, target, offset);
    }

    // ---------------------------------------------------------------- helpers

    private static SceneObject? ObjectOf(object? o) => o switch
    {
        Component c => Of(c),
        SceneObject s => Of(s),
        _ => null,
    };

    private static Array Collect(SceneObject? go, string? component, bool deep)
    {
        var type = ComponentTypeNames.Resolve(component);
        if (!Live(go) || type == null) return Array.Empty<object>();
        if (type == typeof(SceneObject))
        {
            var objects = deep ? Descendants(go!) : new List<SceneObject> { go! };
            return objects.ToArray();
        }
        var found = new List<Component>();
        CollectInto(go!, type, found, deep);
        var result = Array.CreateInstance(type, found.Count);
        for (int i = 0; i < found.Count; i++) result.SetValue(found[i], i);
        return result;
    }

    private static void CollectInto(SceneObject go, Type type, List<Component> into, bool deep)
    {
        foreach (var c in go.Components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) into.Add(c);
        if (!deep) return;
        for (int i = 0; i < go.ChildCount; i++) CollectInto(go.GetChild(i), type, into, deep);
    }

    private static List<SceneObject> Descendants(SceneObject go)
    {
        var list = new List<SceneObject> { go };
        for (int i = 0; i < list.Count; i++)
            for (int k = 0; k < list[i].ChildCount; k++) list.Add(list[i].GetChild(k));
        return list;
    }
}
