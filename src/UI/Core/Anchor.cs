namespace Quennbrook.UI;

/// <summary>
/// Ties one side of a widget to a point of a target: the target's rectangle (a widget, or the
/// screen when <see cref="ToScreen"/> is set) at <see cref="Relative"/> (0 its low edge, 1 its high
/// edge) plus <see cref="Absolute"/> pixels.
/// </summary>
[Serializable]
public sealed class AnchorPoint
{
    public Quennbrook.Engine.SceneObject? Target;
    public bool ToScreen;
    public float Relative;
    public int Absolute;

    public bool IsSet => Target != null || ToScreen;

    public void Set(float relative, int absolute)
    {
        Relative = relative;
        Absolute = absolute;
    }
}

public enum AnchorUpdate
{
    /// <summary>Once, when the widget starts (and after an explicit reset).</summary>
    OnStart,
    /// <summary>Every frame.</summary>
    OnUpdate,
}
