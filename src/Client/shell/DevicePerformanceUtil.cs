/*
 * Classifies the device by graphics vendor, processor count and memory, then turns the class into
 * an engine quality preset. The parameterless ModifySettingsBasedOnPerformance passes its choice
 * to SetQualitySettings, which records the level, applies the preset and sets the decompression
 * file limit. The overload with three indices goes straight to SetPreset, so the recorded level
 * and that limit stay as they were.
 */
using Quennbrook.Engine;
using ResourceLib;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>Indices into the engine's quality presets.</summary>
public enum QualityLevel
{
    Low = 2,
    Mid = 3,
    High = 4,
}

/// <summary>Sorts the device into a performance class and sets the quality preset for it.</summary>
public static class DevicePerformanceUtil
{
    public const int INTEL_VENDOR_ID = 0x8086;

    private static QualityLevel _curLevel = QualityLevel.Mid;

    public static DevicePerformanceLevel GetDevicePerformanceLevel() =>
        Classify(DeviceInfo.GraphicsVendorId, DeviceInfo.ProcessorCount, DeviceInfo.GraphicsMemoryMB, DeviceInfo.SystemMemoryMB);

    /// <summary>The class of a device with these facts (memory in megabytes).</summary>
    public static DevicePerformanceLevel Classify(int graphicsVendorId, int processorCount, int graphicsMemoryMB, int systemMemoryMB)
    {
        // Tested first, so this vendor gives Low whatever the memory or processor count.
        if (graphicsVendorId == INTEL_VENDOR_ID) return DevicePerformanceLevel.Low;
        if (processorCount < 5) return DevicePerformanceLevel.Low;
        // All memory limits are strict. With 8 processors and 3000 MB of graphics memory, 4096 MB
        // of system memory gives Mid and 4097 gives High; exactly 2048 MB gives Low.
        if (graphicsMemoryMB > 2048)
        {
            if (systemMemoryMB > 4096) return DevicePerformanceLevel.High;
            return systemMemoryMB > 2048 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
        }
        if (graphicsMemoryMB > 1024)
            return systemMemoryMB > 2048 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
        return DevicePerformanceLevel.Low;
    }

    public static void ModifySettingsBasedOnPerformance()
    {
        SetQualitySettings(GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => QualityLevel.High,
            DevicePerformanceLevel.Mid => QualityLevel.Mid,
            _ => QualityLevel.Low,
        });
    }

    /// <summary>Sets only the engine preset, to the index given for the device's class.</summary>
    public static void ModifySettingsBasedOnPerformance(int lowQuality, int midQuality, int highQuality)
    {
        int index = GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => highQuality,
            DevicePerformanceLevel.Mid => midQuality,
            _ => lowQuality,
        };
        SetPreset(index);
    }

    public static void SetQualitySettings(QualityLevel q)
    {
        // Recorded before the preset is applied, so GetQualitySettings reports this level even if
        // SetPreset rejects the index.
        _curLevel = q;
        SetPreset((int)q);
        ResConst.maxDecompressionFileNum = q switch
        {
            QualityLevel.Low => 8,
            QualityLevel.High => 18,
            _ => 12,
        };
    }

    /// <summary>0 Low, 1 Mid, 2 High; any other value changes nothing.</summary>
    public static void SetQualitySettings(int lev)
    {
        switch (lev)
        {
            case 0: SetQualitySettings(QualityLevel.Low); break;
            case 1: SetQualitySettings(QualityLevel.Mid); break;
            case 2: SetQualitySettings(QualityLevel.High); break;
        }
    }

    /// <summary>
    /// Returns the preset index, 2 to 4, not the 0 to 2 scale that the integer overload of
    /// SetQualitySettings takes.
    /// </summary>
    public static int GetQualitySettings() => (int)_curLevel;

    private static void SetPreset(int index)
    {
        // An index outside the preset list is logged and the current preset stays.
        if (index < 0 || index >= QualityPresets.All.Count)
        {
            GLogger.LogError("DevicePerformanceUtil: no quality preset {0}", index);
            return;
        }
        QualityPresets.SetCurrent(index, true);
    }

    /// <summary>Tests: back to the starting level.</summary>
    internal static void ResetForTests() => _curLevel = QualityLevel.Mid;
}
