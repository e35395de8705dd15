using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>The toolkit's class-wide state: registration of its component types, and a reset for new runs.</summary>
public static class UIToolkit
{
#pragma warning disable CA2255 // templates must find the toolkit's components by name as soon as the assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes() => ComponentTypes.RegisterAssembly(typeof(UIToolkit).Assembly);

    /// <summary>Makes every widget on and below <paramref name="o"/> find its panel again (after moving it by hand).</summary>
    public static void NotifyParentChanged(SceneObject o)
    {
        foreach (var w in o.FindAllInChildren<Widget>())
            if (w.IsActiveAndEnabled) { w.AttachToPanel(); w.MarkChanged(); }
    }

    /// <summary>Forgets panels, roots, event cameras, toggle groups, global hooks and measuring state (after the world was reset).</summary>
    public static void Reset()
    {
        Panel.ResetAll();
        UIRoot.ResetAll();
        EventCamera.ResetAll();
        Toggle.ResetAll();
        UIHooks.ClearAll();
        TextMeasure.Reset();
    }
}
