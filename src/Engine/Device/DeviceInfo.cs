using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Quennbrook.Engine;

/// <summary>Platforms by the numeric code scripts compare against.</summary>
public enum DevicePlatform
{
    MacEditor = 0,
    MacDesktop = 1,
    WindowsDesktop = 2,
    IOS = 8,
    Android = 11,
    LinuxDesktop = 13,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    /// <summary>A carrier data network.</summary>
    ViaCarrierData = 1,
    /// <summary>A local-area network (Wi-Fi or cable).</summary>
    ViaLocalAreaNetwork = 2,
}

/// <summary>
/// Facts about the device and the running application. The values are read from the machine
/// once; each can be set (the window host fills the graphics facts, tests set what they need),
/// and <see cref="Reset"/> goes back to what the machine reports.
/// </summary>
public static class DeviceInfo
{
    private static DevicePlatform? s_platform;
    private static int? s_processors;
    private static int? s_systemMemory;
    private static NetworkReachability? s_reachability;
    private static string? s_uniqueId;
    private static string? s_model;

    /// <summary>The platform this build runs on.</summary>
    public static DevicePlatform Platform
    {
        get => s_platform ??= OperatingSystem.IsWindows() ? DevicePlatform.WindowsDesktop
            : OperatingSystem.IsMacOS() ? DevicePlatform.MacDesktop
            : OperatingSystem.IsAndroid() ? DevicePlatform.Android
            : OperatingSystem.IsIOS() ? DevicePlatform.IOS
            : DevicePlatform.LinuxDesktop;
        set => s_platform = value;
    }

    public static bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IOS;

    public static int ProcessorCount
    {
        get => s_processors ??= Environment.ProcessorCount;
        set => s_processors = value;
    }

    /// <summary>Memory of the machine in megabytes.</summary>
    public static int SystemMemoryMB
    {
        get => s_systemMemory ??= (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => s_systemMemory = value;
    }

    /// <summary>Graphics memory in megabytes; 0 until the window host reports it.</summary>
    public static int GraphicsMemoryMB { get; set; }

    /// <summary>PCI vendor id of the graphics adapter (0x8086 Intel, 0x10DE NVIDIA, 0x1002 AMD); 0 when unknown.</summary>
    public static int GraphicsVendorId { get; set; }

    public static string GraphicsDeviceName { get; set; } = string.Empty;

    /// <summary>Largest texture side in pixels; fixed rather than asked of the driver, so both hosts refuse the same sizes.</summary>
    public const int MaxTextureSize = 8192;

    /// <summary>A stable id of this machine (a hash, never the raw machine id).</summary>
    public static string DeviceUniqueId
    {
        get => s_uniqueId ??= ComputeUniqueId();
        set => s_uniqueId = value;
    }

    public static string DeviceModel
    {
        get => s_model ??= ReadModel();
        set => s_model = value;
    }

    /// <summary>How the device reaches the network. Defaults to the local-area network when any non-loopback interface is up.</summary>
    public static NetworkReachability InternetReachability
    {
        get => s_reachability ?? DetectReachability();
        set => s_reachability = value;
    }

    /// <summary>Seconds without input before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Whether more than one touch is reported at a time (mirrors <see cref="Input.MultiTouchEnabled"/>).</summary>
    public static bool MultiTouchEnabled
    {
        get => Input.MultiTouchEnabled;
        set => Input.MultiTouchEnabled = value;
    }

    /// <summary>Priority of loading in the background against the frame rate.</summary>
    public static BackgroundLoadingPriority BackgroundLoadingPriority { get; set; } = BackgroundLoadingPriority.Normal;

    /// <summary>Forgets every value set; the machine's own facts apply again.</summary>
    public static void Reset()
    {
        s_platform = null;
        s_processors = null;
        s_systemMemory = null;
        s_reachability = null;
        s_uniqueId = null;
        s_model = null;
        GraphicsMemoryMB = 0;
        GraphicsVendorId = 0;
        GraphicsDeviceName = string.Empty;
        SleepTimeout = SystemSetting;
        BackgroundLoadingPriority = BackgroundLoadingPriority.Normal;
        Input.MultiTouchEnabled = true;
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ViaLocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    private static string ComputeUniqueId()
    {
        string seed = Environment.MachineName;
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path)) { seed = File.ReadAllText(path).Trim(); break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Hashed so the machine's own id never leaves it.
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes("quennbrook-device:" + seed));
        return Convert.ToHexStringLower(hash);
    }

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name) return name;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture})";
    }
}

public enum BackgroundLoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
