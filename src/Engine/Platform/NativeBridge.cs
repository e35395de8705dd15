using System.Collections.Concurrent;
using System.Reflection;

namespace Quennbrook.Engine;

/// <summary>The native side's application object: methods called by name with simple arguments.</summary>
public interface INativeActivity
{
    /// <summary>Runs <paramref name="method"/>; throws <see cref="NativeCallException"/> when it fails or is unknown.</summary>
    object? Call(string method, object?[] args);
}

/// <summary>A failed call into the native side.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message) : base(message) { }
    public NativeCallException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The bridge to the platform's native code: calls go to the current activity by method name,
/// and the native side's text messages reach a method of a named scene object on the main thread.
/// On the desktop the activity is an in-process stand-in set by the client.
/// </summary>
public static class NativeBridge
{
    private static INativeActivity? s_activity;
    private static readonly ConcurrentQueue<(string Obj, string Method, string Text)> s_pending = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>The current activity; null until a host sets one.</summary>
    public static INativeActivity? Activity
    {
        get => s_activity;
        set => s_activity = value;
    }

    /// <summary>Calls <paramref name="method"/> of the current activity.</summary>
    public static object? CallActivity(string method, params object?[] args)
    {
        var activity = s_activity ?? throw new NativeCallException($"no native activity to call \"{method}\" on");
        return activity.Call(method, args ?? Array.Empty<object?>());
    }

    /// <summary>Calls <paramref name="method"/> and converts its result to <typeparamref name="T"/>.</summary>
    public static T CallActivity<T>(string method, params object?[] args) => ConvertResult<T>(method, CallActivity(method, args));

    /// <summary>A native result as <typeparamref name="T"/>: nothing is the empty text for a text result.</summary>
    public static T ConvertResult<T>(string method, object? result)
    {
        if (result is T t) return t;
        if (result == null)
        {
            if (typeof(T) == typeof(string)) return (T)(object)string.Empty;
            throw new NativeCallException($"native \"{method}\" returned nothing where a {typeof(T).Name} was expected");
        }
        try { return (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new NativeCallException($"native \"{method}\" returned {result.GetType().Name} where a {typeof(T).Name} was expected", e);
        }
    }

    /// <summary>
    /// Delivers <paramref name="text"/> to the public method <paramref name="method"/>(string) of a
    /// component on the scene object named <paramref name="objectName"/>, at the start of the next
    /// frame on the main thread. Any thread may call it; a message for no such object is logged and dropped.
    /// </summary>
    public static void SendMessage(string objectName, string method, string text)
    {
        s_pending.Enqueue((objectName, method, text ?? string.Empty));
        World.Post(DeliverPending);
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int PendingCount => s_pending.Count;

    /// <summary>Delivers every waiting message now (main thread).</summary>
    public static void DeliverPending()
    {
        while (s_pending.TryDequeue(out var m)) Deliver(m.Obj, m.Method, m.Text);
    }

    /// <summary>Drops the activity and every waiting message (tests, restarts of the host).</summary>
    public static void Reset()
    {
        s_activity = null;
        while (s_pending.TryDequeue(out _)) { }
    }

    private static void Deliver(string objectName, string method, string text)
    {
        var target = FindObject(objectName);
        if (target == null)
        {
            EngineLog.Warning($"native message for \"{objectName}\" dropped: no such object");
            return;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = s_methods.GetOrAdd((c.GetType(), method), key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) }));
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, new object[] { text }); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
        if (!delivered) EngineLog.Warning($"native message for \"{objectName}\" dropped: no component has {method}(string)");
    }

    private static SceneObject? FindObject(string name)
    {
        foreach (var root in Scenes.PersistentRoots)
            if (Search(root, name) is { } hit) return hit;
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                if (Search(root, name) is { } hit) return hit;
        return null;
    }

    private static SceneObject? Search(SceneObject obj, string name)
    {
        if (obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (Search(child, name) is { } hit) return hit;
        return null;
    }
}

/// <summary>Power facts the platform reports.</summary>
public static class DevicePower
{
    /// <summary>Battery charge from 0 to 1; −1 when the platform does not report it (the desktop).</summary>
    public static float BatteryLevel { get; set; } = -1f;
}
