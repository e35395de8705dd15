using System.Numerics;
using System.Text;
using Quennbrook.Engine;
using Quennbrook.UI;
using static ScriptObjects;

// Scene objects carry their transform here, so a "transform" argument is the scene object; every
// operation also takes a component and acts on its object.
public static partial class Util
{
    // ---------------------------------------------------------------- hierarchy

    /// <summary>The descendant at the "/"-separated path, or none.</summary>
    public static SceneObject? Child(SceneObject? go, string? subnode) =>
        Live(go) && subnode != null ? go!.Find(subnode) : null;

    public static SceneObject? Child(Component? go, string? subnode) => Child(Of(go), subnode);

    /// <summary>The same search from the parent: a sibling path.</summary>
    public static SceneObject? Peer(SceneObject? go, string? subnode) => Live(go) ? Child(go!.Parent, subnode) : null;

    public static SceneObject? Peer(Component? go, string? subnode) => Peer(Of(go), subnode);

    /// <summary>The <typeparamref name="T"/> on the node at <paramref name="subnode"/>, or none.</summary>
    public static T? Get<T>(SceneObject? go, string? subnode) where T : Component => Child(go, subnode)?.Get<T>();

    public static T? Get<T>(Component? go, string? subnode) where T : Component => Get<T>(Of(go), subnode);

    /// <summary>Destroys every <typeparamref name="T"/> on the object, then adds a new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (!Live(go)) return null;
        foreach (var old in go!.GetAll<T>()) World.DestroyNow(old);
        return go.Add<T>();
    }

    /// <summary>Re-parents (none: a root), then resets local position, scale and rotation as asked, in that order.</summary>
    public static void SetParent(SceneObject? child, SceneObject? parent, bool resetLocalPos, bool resetLocalRot, bool resetLocalScale)
    {
        if (!Live(child)) return;
        child!.SetParent(Of(parent));
        if (resetLocalPos) child.LocalPosition = Vector3.Zero;
        if (resetLocalScale) child.LocalScale = Vector3.One;
        if (resetLocalRot) child.LocalRotation = Quaternion.Identity;
    }

    public static void SetParent(Component? child, Component? parent, bool resetLocalPos, bool resetLocalRot, bool resetLocalScale) =>
        SetParent(Of(child), Of(parent), resetLocalPos, resetLocalRot, resetLocalScale);

    /// <summary>Destroys every direct child, last first.</summary>
    public static void ClearChild(SceneObject? go)
    {
        if (!Live(go)) return;
        for (int i = go!.ChildCount - 1; i >= 0; i--) World.Destroy(go.GetChild(i));
    }

    /// <summary>The child at <paramref name="index"/>, none outside 0 to child count − 1.</summary>
    public static SceneObject? GetChildByIndex(SceneObject? trsParent, int index) =>
        Live(trsParent) && index >= 0 && index < trsParent!.ChildCount ? trsParent.GetChild(index) : null;

    /// <summary>The last component whose object name contains <paramref name="subName"/>.</summary>
    public static object? FindForSubName(object?[]? cs, string? subName)
    {
        if (cs == null || subName == null) return null;
        for (int i = cs.Length - 1; i >= 0; i--)
        {
            var o = cs[i] is Component c ? Of(c) : Of(cs[i] as SceneObject);
            if (o != null && o.Name.Contains(subName, StringComparison.Ordinal)) return cs[i];
        }
        return null;
    }

    public static void SetSceneObjectName(SceneObject? go, string? name)
    {
        if (Live(go) && name != null) go!.Name = name;
    }

    /// <summary>Sets <paramref name="layer"/> on every descendant, children before their parent, and on the object last.</summary>
    public static void RecursiveSetLayer(SceneObject? obj, int layer)
    {
        if (!Live(obj) || layer is < 0 or > 31) return;
        for (int i = 0; i < obj!.ChildCount; i++) RecursiveSetLayer(obj.GetChild(i), layer);
        obj.Layer = layer;
    }

    public static void RecursiveSetLayer(SceneObject? obj, SceneObject? parent)
    {
        if (Live(parent)) RecursiveSetLayer(obj, parent!.Layer);
    }

    public static void SetLayer(SceneObject? go, SceneObject? trsTargetLayer)
    {
        if (Live(trsTargetLayer)) RecursiveSetLayer(go, trsTargetLayer!.Layer);
    }

    public static void SetLayer(Component? go, SceneObject? trsTargetLayer) => SetLayer(Of(go), trsTargetLayer);

    public static void SetActive(SceneObject? go, bool active)
    {
        if (Live(go)) go!.SetActive(active);
    }

    public static void SetActive(Component? go, bool active) => SetActive(Of(go), active);

    public static bool ActiveSelf(SceneObject? go) => Live(go) && go!.ActiveSelf;

    public static bool ActiveSelf(Component? go) => ActiveSelf(Of(go));

    public static bool IsSceneObjectActive(Component? com) => ActiveSelf(Of(com));

    /// <summary>Sets the flag on every direct child, and on the object too unless <paramref name="isOnlyChildren"/>.</summary>
    public static void SetChildActive(SceneObject? go, bool isActive, bool isOnlyChildren)
    {
        if (!Live(go)) return;
        for (int i = 0; i < go!.ChildCount; i++) go.GetChild(i).SetActive(isActive);
        if (!isOnlyChildren) go.SetActive(isActive);
    }

    public static void SetChildActive(Component? go, bool isActive, bool isOnlyChildren) => SetChildActive(Of(go), isActive, isOnlyChildren);

    /// <summary>The name of the root of the hit object's hierarchy; the empty text without a hit.</summary>
    public static string GetRaycastHitTransformRootName(RaycastHit hit)
    {
        var o = hit.Collider is { } c ? Of(c) : null;
        return o?.Root.Name ?? string.Empty;
    }

    // ---------------------------------------------------------------- positions

    public static void SetPos(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.Position = new Vector3(x, y, z);
    }

    public static void SetPos(Component? go, float x, float y, float z) => SetPos(Of(go), x, y, z);

    public static void SetPos(SceneObject? go, Vector3 pos)
    {
        if (Live(go)) go!.Position = pos;
    }

    public static void SetPos(Component? go, Vector3 pos) => SetPos(Of(go), pos);

    /// <summary>Replaces the axes <paramref name="iSetType"/> chooses (1 x, 2 y, 3 z, 5 xy, 6 xz, 8 yz; any other none).</summary>
    public static void SetPos(SceneObject? go, int iSetType, float x, float y, float z)
    {
        if (Live(go)) go!.Position = PickAxes(go.Position, iSetType, x, y, z);
    }

    public static void SetPos(Component? go, int iSetType, float x, float y, float z) => SetPos(Of(go), iSetType, x, y, z);

    /// <summary>Moves to the target's world position.</summary>
    public static void SetPos(SceneObject? go, SceneObject? target)
    {
        if (Live(go) && Live(target)) go!.Position = target!.Position;
    }

    public static void SetPos(Component? go, Component? target) => SetPos(Of(go), Of(target));

    public static void SetLocalPos(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLocalPos(Component? go, float x, float y, float z) => SetLocalPos(Of(go), x, y, z);

    public static void SetLocalPos(SceneObject? go, Vector3 pos)
    {
        if (Live(go)) go!.LocalPosition = pos;
    }

    public static void SetLocalPos(Component? go, Vector3 pos) => SetLocalPos(Of(go), pos);

    public static void SetLocalPos(SceneObject? go, int iSetType, float x, float y, float z)
    {
        if (Live(go)) go!.LocalPosition = PickAxes(go.LocalPosition, iSetType, x, y, z);
    }

    public static void SetLocalPos(Component? go, int iSetType, float x, float y, float z) => SetLocalPos(Of(go), iSetType, x, y, z);

    private static Vector3 PickAxes(Vector3 p, int iSetType, float x, float y, float z) => iSetType switch
    {
        1 => p with { X = x },
        2 => p with { Y = y },
        3 => p with { Z = z },
        5 => new Vector3(x, y, p.Z),
        6 => new Vector3(x, p.Y, z),
        8 => new Vector3(p.X, y, z),
        _ => p,
    };

    // ---------------------------------------------------------------- rotations

    public static void SetRotation(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.EulerAngles = new Vector3(x, y, z);
    }

    public static void SetRotation(Component? go, float x, float y, float z) => SetRotation(Of(go), x, y, z);

    /// <summary>The target's world Euler angles, each axis whose flag is false set to 0.</summary>
    public static void SetRotation(SceneObject? go, SceneObject? target, bool fSet_x, bool fSet_y, bool fSet_z)
    {
        if (!Live(go) || !Live(target)) return;
        var e = target!.EulerAngles;
        go!.EulerAngles = new Vector3(fSet_x ? e.X : 0, fSet_y ? e.Y : 0, fSet_z ? e.Z : 0);
    }

    public static void SetRotation(Component? go, Component? target, bool fSet_x, bool fSet_y, bool fSet_z) =>
        SetRotation(Of(go), Of(target), fSet_x, fSet_y, fSet_z);

    public static void SetLocalRotation(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalRotation(Component? go, float x, float y, float z) => SetLocalRotation(Of(go), x, y, z);

    public static void SetPositionAndRotation(SceneObject? go, Vector3 pos, Vector3 angle)
    {
        if (!Live(go)) return;
        go!.Position = pos;
        go.EulerAngles = angle;
    }

    public static void SetPositionAndRotation(Component? go, Vector3 pos, Vector3 angle) => SetPositionAndRotation(Of(go), pos, angle);

    public static void SetPositionAndRotation(SceneObject? go, float x, float y, float z, float angle_x, float angle_y, float angle_z) =>
        SetPositionAndRotation(go, new Vector3(x, y, z), new Vector3(angle_x, angle_y, angle_z));

    public static void SetPositionAndRotation(Component? go, float x, float y, float z, float angle_x, float angle_y, float angle_z) =>
        SetPositionAndRotation(Of(go), x, y, z, angle_x, angle_y, angle_z);

    /// <summary>World position and the rotation quaternion (angle_x, angle_y, angle_z, angle_w).</summary>
    public static void SetPositionAndRotation(SceneObject? go, float x, float y, float z, float angle_x, float angle_y, float angle_z, float angle_w)
    {
        if (!Live(go)) return;
        go!.Position = new Vector3(x, y, z);
        var q = new Quaternion(angle_x, angle_y, angle_z, angle_w);
        if (q.LengthSquared() > 0) go.Rotation = q;
    }

    /// <summary>Copies the target's world position and rotation.</summary>
    public static void SetPositionAndRotation(SceneObject? go, SceneObject? target)
    {
        if (!Live(go) || !Live(target)) return;
        go!.Position = target!.Position;
        go.Rotation = target.Rotation;
    }

    /// <summary>Places at the target's local point (x, y, z), turned by the target's yaw alone.</summary>
    public static void SetPosAndRotByTransformPointAndRot(SceneObject? go, SceneObject? target, float fOff_x, float fOff_y, float fOff_z)
    {
        if (!Live(go) || !Live(target)) return;
        go!.Position = target!.TransformPoint(new Vector3(fOff_x, fOff_y, fOff_z));
        go.EulerAngles = new Vector3(0, target.EulerAngles.Y, 0);
    }

    public static void SetLocalPositionAndLocalRotation(SceneObject? go, Vector3 pos, Vector3 angle)
    {
        if (!Live(go)) return;
        go!.LocalPosition = pos;
        go.LocalEulerAngles = angle;
    }

    public static void SetLocalPositionAndLocalRotation(Component? go, Vector3 pos, Vector3 angle) =>
        SetLocalPositionAndLocalRotation(Of(go), pos, angle);

    public static void SetLocalPositionAndLocalRotation(SceneObject? go, float x, float y, float z, float angle_x, float angle_y, float angle_z) =>
        SetLocalPositionAndLocalRotation(go, new Vector3(x, y, z), new Vector3(angle_x, angle_y, angle_z));

    public static void SetLocalPositionAndLocalRotation(Component? go, float x, float y, float z, float angle_x, float angle_y, float angle_z) =>
        SetLocalPositionAndLocalRotation(Of(go), x, y, z, angle_x, angle_y, angle_z);

    // ---------------------------------------------------------------- scales and moves

    public static void SetLocalScale(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.LocalScale = new Vector3(x, y, z);
    }

    public static void SetLocalScale(Component? go, float x, float y, float z) => SetLocalScale(Of(go), x, y, z);

    /// <summary>World scale: each local axis L × target ÷ W, or 0 where the world scale W is 0.</summary>
    public static void SetScale(SceneObject? go, float x, float y, float z)
    {
        if (!Live(go)) return;
        var w = go!.LossyScale;
        var l = go.LocalScale;
        go.LocalScale = new Vector3(Rescale(l.X, x, w.X), Rescale(l.Y, y, w.Y), Rescale(l.Z, z, w.Z));
    }

    public static void SetScale(Component? go, float x, float y, float z) => SetScale(Of(go), x, y, z);

    private static float Rescale(float local, float target, float world) => world != 0 ? local * target / world : 0f;

    /// <summary>Moves by (x, y, z) along the object's own axes.</summary>
    public static void Translate(SceneObject? go, float x, float y, float z)
    {
        if (Live(go)) go!.Position += go.TransformDirection(new Vector3(x, y, z));
    }

    public static void TranslateBack(SceneObject? go, float fDistance)
    {
        if (Live(go)) go!.Position -= go.Forward * fDistance;
    }

    public static void LookAtPoint(SceneObject? go, float targetX, float targetY, float targetZ)
    {
        if (Live(go)) go!.LookAt(new Vector3(targetX, targetY, targetZ));
    }

    public static void LookAtPoint(SceneObject? go, SceneObject? target)
    {
        if (Live(go) && Live(target)) go!.LookAt(target!.Position);
    }

    /// <summary>The world point in the object's local coordinates; zero when absent.</summary>
    public static Vector3 InverseTransformPoint(SceneObject? go, Vector3 pos) => Live(go) ? go!.InverseTransformPoint(pos) : Vector3.Zero;

    public static Vector3 InverseTransformPoint(Component? go, Vector3 pos) => InverseTransformPoint(Of(go), pos);

    /// <summary>The object's own world position taken as a local point, in world coordinates; zero when absent.</summary>
    public static Vector3 TransformPoint(SceneObject? go) => Live(go) ? go!.TransformPoint(go.Position) : Vector3.Zero;

    /// <summary>Starts the UI toolkit's position tween to the local position over <paramref name="duration"/> seconds.</summary>
    public static void TweenLocalPos(SceneObject? go, float posX, float posY, float posZ, float duration)
    {
        if (Live(go)) TweenPosition.Begin(go!, duration, new Vector3(posX, posY, posZ));
    }

    public static void TweenLocalPos(Component? go, float posX, float posY, float posZ, float duration) =>
        TweenLocalPos(Of(go), posX, posY, posZ, duration);

    // ---------------------------------------------------------------- distances (0 when an argument is absent)

    public static float GetDistanceSqrtByPosition(SceneObject? go, float fTarget_x, float fTarget_y, float fTarget_z) =>
        Live(go) ? Vector3.Distance(go!.Position, new Vector3(fTarget_x, fTarget_y, fTarget_z)) : 0f;

    public static float GetDistanceSqrtByPosition(SceneObject? go, SceneObject? target) =>
        Live(go) && Live(target) ? Vector3.Distance(go!.Position, target!.Position) : 0f;

    public static float GetDistanceSqrtByLocalPosition(SceneObject? go, float x, float y, float z) =>
        Live(go) ? Vector3.Distance(go!.LocalPosition, new Vector3(x, y, z)) : 0f;

    public static float GetDistanceSquareByPosition(SceneObject? go, float x, float y, float z) =>
        Live(go) ? Vector3.DistanceSquared(go!.Position, new Vector3(x, y, z)) : 0f;

    public static float GetDistanceSquareByPosition(SceneObject? go, SceneObject? target) =>
        Live(go) && Live(target) ? Vector3.DistanceSquared(go!.Position, target!.Position) : 0f;

    public static float GetDistanceSquareByLocalPosition(SceneObject? go, float x, float y, float z) =>
        Live(go) ? Vector3.DistanceSquared(go!.LocalPosition, new Vector3(x, y, z)) : 0f;

    // ---------------------------------------------------------------- components by type name

    /// <summary>The component of the named type on the object ("Transform": the object itself), or none.</summary>
    public static object? GetComponent(SceneObject? go, string? strComponent)
    {
        if (!Live(go)) return null;
        var type = ComponentTypeNames.Resolve(strComponent);
        if (type == typeof(SceneObject)) return go;
        return type == null ? null : go!.Get(type);
    }

    public static object? GetComponent(Component? go, string? strComponent) => GetComponent(Of(go), strComponent);

    /// <summary>True when the object has NO component of that type; false when it has one, and false when absent.</summary>
    public static bool HasComponent(SceneObject? go, string? strComponent) => Live(go) && GetComponent(go, strComponent) == null;

    public static bool HasComponent(Component? go, string? strComponent) => HasComponent(Of(go), strComponent);

    /// <summary>The named component on the parent; none without a parent.</summary>
    public static object? GetComponentFromParent(SceneObject? go, string? strComponent) =>
        Live(go) ? GetComponent(go!.Parent, strComponent) : null;

    public static object? GetComponentFromParent(Component? go, string? strComponent) => GetComponentFromParent(Of(go), strComponent);

    /// <summary>Adds the component type registered as <paramref name="assembly"/> + "." + <paramref name="classname"/>.</summary>
    public static Component? AddComponent(SceneObject? go, string? assembly, string? classname)
    {
        if (!Live(go)) return null;
        var type = ComponentTypeNames.Resolve(assembly, classname);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
        {
            GLogger.LogError("Util.AddComponent: no component type {0}.{1}", assembly, classname);
            return null;
        }
        return go!.Add(type);
    }

    /// <summary>The avatar assembly component (registered by the name "AvatarMgr").</summary>
    public static Component? GetAvatarMgrComponent(SceneObject? go) =>
        Live(go) && ComponentTypeNames.Resolve(AVATAR_TYPE) is { } t ? go!.Get(t) : null;

    public static Component? AddAvatarMgrComponent(SceneObject? go) =>
        Live(go) && ComponentTypeNames.Resolve(AVATAR_TYPE) is { } t && typeof(Component).IsAssignableFrom(t) ? go!.Add(t) : null;

    private const string AVATAR_TYPE = "AvatarMgr";

    // ---------------------------------------------------------------- assets and colliders

    /// <summary>The asset <paramref name="name"/> of a loaded bundle as a template, or none.</summary>
    public static Template? LoadAsset(Bundle? bundle, string? name) =>
        bundle == null || name == null ? null : bundle.Get<Template>(name);

    /// <summary>The template at <paramref name="name"/> among the built-in resources, or none.</summary>
    public static Template? LoadPrefab(string? name) => string.IsNullOrEmpty(name) ? null : BuiltinResources.Load<Template>(name);

    public static void CopyBoxColliderValue(BoxCollider? fromBox, BoxCollider? toBox)
    {
        if (!Live(fromBox) || !Live(toBox)) return;
        toBox!.Center = fromBox!.Center;
        toBox.Size = fromBox.Size;
    }

    /// <summary>Enables or disables every collider on the active objects of the hierarchy.</summary>
    public static void SetColliderEnable(SceneObject? go, bool isEnable)
    {
        if (!Live(go)) return;
        foreach (var c in go!.FindAllInChildren<Collider>()) c.Enabled = isEnable;
    }

    public static void SetColliderEnable(Component? go, bool isEnable) => SetColliderEnable(Of(go), isEnable);

    /// <summary>Points the drag-to-spin component on the first argument's object at <paramref name="com"/>'s object.</summary>
    public static void SetSpinWithMouseTarget(Component? comSpinWithMouse, Component? com)
    {
        var spin = Of(comSpinWithMouse)?.Get<SpinWithMouse>();
        if (spin != null) spin.Target = Of(com);
    }

    // ---------------------------------------------------------------- web text

    /// <summary>A finished request's body as UTF-8; the empty text when absent, unfinished or failed.</summary>
    public static string WebText2Utf8(WebRequest? www) => Succeeded(www) ? Encoding.UTF8.GetString(www!.Bytes) : string.Empty;

    /// <summary>The same without the first three bytes (a byte-order mark).</summary>
    public static string WebText2Utf8BOM(WebRequest? www) =>
        Succeeded(www) && www!.Bytes.Length >= 3 ? Encoding.UTF8.GetString(www.Bytes, 3, www.Bytes.Length - 3) : string.Empty;

    private static bool Succeeded(WebRequest? www) =>
        www is { IsDone: true, IsHttpError: false, IsNetworkError: false, Error: null };
}
