/*
 * Shows the one-button alert and the two-button confirm dialog, each kept in its own static field
 * so that at most one panel of each kind is tracked. A call reuses the live panel or spawns one
 * under the UI layer, fills in its texts and depth, then attaches the click handlers. Handlers
 * close the panel before running the caller's callback, and the small helpers at the end tolerate
 * child objects or components that are absent.
 */
using Quennbrook.Engine;
using Quennbrook.UI;

// The alert and confirm dialogs of the update; class-wide so scripts can use them too.
public sealed partial class VersionUpdateBehaviour
{
    private const string TITLE = "trsContent/txt_title";
    private const string LABEL = "trsContent/txt_label";
    private const string LABEL2 = "trsContent/txt_label2";
    private const string BTN_OK = "trsContent/btn_ok";
    private const string BTN_OK_LABEL = "trsContent/btn_ok/Label";
    private const string BTN_CANCEL = "trsContent/btn_cancel";
    private const string BTN_CANCEL_LABEL = "trsContent/btn_cancel/Label";
    private const string BTN_CLOSE = "trsContent/btnClose";

    /// <summary>
    /// Only the OK button runs onOk; the close and cancel buttons just dismiss the panel. If no
    /// panel can be spawned the call returns without running any callback.
    /// </summary>
    public static void Alert(string title, string msg, Action? onOk = null, bool isupdate = false, string? txtOk = null)
    {
        if (!IsLive(s_goAlertPanel)) s_goAlertPanel = MainGroupAssets.Spawn(ALERT_PANEL_NAME, UILayer());
        var go = s_goAlertPanel;
        if (go == null) return;
        SetText(go, TITLE, title);
        SetText(go, LABEL, msg);
        SetDepth(go, isupdate);
        if (!string.IsNullOrEmpty(txtOk)) SetText(go, BTN_OK_LABEL, txtOk);
        OnClick(go, BTN_OK, () =>
        {
            // Closing first clears the static field, so an onOk that raises another alert gets a
            // new panel instead of the one being destroyed.
            CloseAlert(go);
            onOk?.Invoke();
        });
        OnClick(go, BTN_CLOSE, () => CloseAlert(go));
        OnClick(go, BTN_CANCEL, () => CloseAlert(go));
    }

    /// <summary>
    /// Unlike Alert, cancelling has its own callback, and no handler is attached here to the close
    /// button.
    /// </summary>
    public static void Confirm(string title, string msg, string msg2, Action? onOk = null, Action? onCancel = null, bool isupdate = false,
        string? txtOk = null, string? txtCancle = null)
    {
        if (!IsLive(s_goConfirmPanel)) s_goConfirmPanel = MainGroupAssets.Spawn(CONFIRM_PANEL_NAME, UILayer());
        var go = s_goConfirmPanel;
        if (go == null) return;
        SetText(go, TITLE, title);
        SetText(go, LABEL, msg);
        SetText(go, LABEL2, msg2);
        SetDepth(go, isupdate);
        if (!string.IsNullOrEmpty(txtOk)) SetText(go, BTN_OK_LABEL, txtOk);
        if (!string.IsNullOrEmpty(txtCancle)) SetText(go, BTN_CANCEL_LABEL, txtCancle);
        OnClick(go, BTN_OK, () =>
        {
            CloseConfirm(go);
            onOk?.Invoke();
        });
        OnClick(go, BTN_CANCEL, () =>
        {
            CloseConfirm(go);
            onCancel?.Invoke();
        });
    }

    private static bool IsLive(SceneObject? go) => go != null && !go.IsDestroyed;

    private static void CloseAlert(SceneObject go)
    {
        World.Destroy(go);
        if (s_goAlertPanel == go) s_goAlertPanel = null;
    }

    private static void CloseConfirm(SceneObject go)
    {
        World.Destroy(go);
        // The field is cleared only while it still refers to this panel, so closing an older one
        // does not lose track of its successor.
        if (s_goConfirmPanel == go) s_goConfirmPanel = null;
    }

    private static void SetText(SceneObject go, string path, string? text)
    {
        var label = go.Find(path)?.Get<Label>();
        if (label != null) label.Text = text ?? string.Empty;
    }

    private static void SetDepth(SceneObject go, bool isupdate)
    {
        var panel = go.Get<Panel>();
        if (panel != null) panel.Depth = isupdate ? alertDepth : alertDepth2;
    }

    private static void OnClick(SceneObject go, string path, Action action) => go.Find(path)?.Get<Button>()?.Clicked.Add(action);
}
