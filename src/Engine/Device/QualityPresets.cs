namespace Quennbrook.Engine;

/// <summary>One named set of quality settings.</summary>
public sealed record QualityPreset(string Name, int AntiAliasing, int ShadowDistance, int TextureLimit, int PixelLightCount);

/// <summary>The quality presets by index, and the one in use.</summary>
public static class QualityPresets
{
    private static readonly QualityPreset[] s_defaults =
    {
        new("VeryLow", 0, 0, 2, 0),
        new("Low", 0, 20, 1, 0),
        new("Medium", 0, 40, 1, 1),
        new("High", 2, 70, 0, 2),
        new("VeryHigh", 4, 120, 0, 3),
        new("Ultra", 8, 150, 0, 4),
    };

    private static QualityPreset[] s_presets = s_defaults;
    private static int s_current = 3;

    /// <summary>Raised with the new index and whether expensive changes (anti-aliasing) apply now.</summary>
    public static event Action<int, bool>? Changed;

    public static IReadOnlyList<QualityPreset> All => s_presets;

    public static IReadOnlyList<string> Names => s_presets.Select(p => p.Name).ToArray();

    public static int CurrentIndex => s_current;

    public static QualityPreset Current => s_presets[s_current];

    /// <summary>True when the last change applied its expensive settings too.</summary>
    public static bool ExpensiveChangesApplied { get; private set; } = true;

    /// <summary>Selects preset <paramref name="index"/>; an index outside the list is clamped into it.</summary>
    public static void SetCurrent(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, s_presets.Length - 1);
        s_current = index;
        ExpensiveChangesApplied = applyExpensiveChanges;
        Changed?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>Replaces the list (a game with its own presets).</summary>
    public static void Define(IReadOnlyList<QualityPreset> presets)
    {
        if (presets.Count == 0) throw new ArgumentException("At least one preset", nameof(presets));
        s_presets = presets.ToArray();
        s_current = Math.Min(s_current, s_presets.Length - 1);
    }

    public static void Reset()
    {
        s_presets = s_defaults;
        s_current = 3;
        ExpensiveChangesApplied = true;
        Changed = null;
    }
}
