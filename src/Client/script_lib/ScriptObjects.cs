using Quennbrook.Engine;

/// <summary>The helpers' one test for an argument that may be absent: none, destroyed, or on a destroyed object.</summary>
internal static class ScriptObjects
{
    public static bool Live(SceneObject? go) => go != null && !go.IsDestroyed;

    public static bool Live(Component? c) => c != null && !c.IsDestroyed && Of(c) != null;

    /// <summary>The object a component is on, or none when either is gone.</summary>
    public static SceneObject? Of(Component? c)
    {
        if (c == null || c.IsDestroyed) return null;
        SceneObject o;
        try { o = c.Owner; }
        catch (InvalidOperationException) { return null; }
        return o.IsDestroyed ? null : o;
    }

    public static SceneObject? Of(SceneObject? go) => Live(go) ? go : null;
}
