using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>The exit confirmation panel: confirm leaves the game, cancel closes the panel.</summary>
public sealed class GameExitPanel : Component
{
    public Button? btnOk;
    public Button? btnCancle;

    private Action? _onOk;
    private Action? _onCancel;

    protected override void OnStarted()
    {
        _onOk = OnOk;
        _onCancel = OnCancel;
        btnOk?.Clicked.Add(_onOk);
        btnCancle?.Clicked.Add(_onCancel);
    }

    private void OnOk()
    {
        if (SDKHelper.instance != null) SDKHelper.instance.OnExitNow();
        else App.Quit();
    }

    private void OnCancel() => World.Destroy(Owner);

    protected override void OnDestroyed()
    {
        if (_onOk != null) btnOk?.Clicked.Remove(_onOk);
        if (_onCancel != null) btnCancle?.Clicked.Remove(_onCancel);
        btnOk = null;
        btnCancle = null;
        // The panel can be shown again.
        SDKHelper.showExitPanel = false;
    }
}
