using Quennbrook.Engine;

// Links from the boot code to the update front end and the platform bridge.

/// <summary>The update front end as the main loop drives it.</summary>
internal static class UpdateFrontEnd
{
    internal static Action<bool>? OnInit;
    internal static Action? OnStep;

    public static void Init(bool useUpdate) => OnInit?.Invoke(useUpdate);
    public static void Step() => OnStep?.Invoke();
}

/// <summary>What boot needs of the platform bridge.</summary>
internal static class PlatformBridge
{
    internal static Action<SceneObject>? AddComponents;

    public static string Channel() => "morvane";
    public static string DeviceId() => DeviceInfo.DeviceUniqueId;
}
