using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>The exit confirmation panel: confirm leaves the game, cancel closes the panel.</summary>
public sealed class GameExitPanel : Component
{
    public Button? btnOk;
    public Button? btnCancle;

    private Action? _onOk;
    private Action? _onCancel;

    /// <summary>What confirm does; the platform bridge's exit until it is wired in.</summary>
    internal static Action? s_exitNow;

    /// <summary>Called when the panel goes away, so that it can be shown again.</summary>
    internal static Action? s_onPanelClosed;

    protected override void OnStarted()
    {
        _onOk = OnOk;
        _onCancel = OnCancel;
        btnOk?.Clicked.Add(_onOk);
        btnCancle?.Clicked.Add(_onCancel);
    }

    private void OnOk()
    {
        if (s_exitNow != null) s_exitNow();
        else App.Quit();
    }

    private void OnCancel() => World.Destroy(Owner);

    protected override void OnDestroyed()
    {
        if (_onOk != null) btnOk?.Clicked.Remove(_onOk);
        if (_onCancel != null) btnCancle?.Clicked.Remove(_onCancel);
        btnOk = null;
        btnCancle = null;
        s_onPanelClosed?.Invoke();
    }
}
