/*
 * Stands between scripts and the platform SDK as a single component kept across scene loads. On
 * creation it picks the platform implementation, hides the splash and settles the application key;
 * requests after that are forwarded to that implementation. Answers come back as text through
 * OnMessage, which cuts off the tail, looks the name up and calls the matching method, and that
 * runs a stored script handler, restarts or quits the game, or shows the exit panel. The two login
 * flags carry state between messages, and a tick timer watches the back key.
 */
using NetworkLib;
using Quennbrook.Engine;
using Quennbrook.Lua;
using ResourceLib;
using Timer = Utils.Timer;

/// <summary>
/// The scripts' one door to the publisher's platform SDK: requests go to the implementation chosen
/// at start (<see cref="sdkParent"/>), and the native side's text messages come back through
/// <see cref="OnMessage"/> as calls of the scripts' handlers, game restarts or the exit panel.
/// </summary>
public sealed class SDKHelper : Component
{
    public const string MSG_LOGIN_SUCCESS = "OnLoginSuccess";
    public const string MSG_LOGIN_FAIL = "OnLoginFail";
    public const string MSG_LOGIN_OUT = "OnLoginOut";
    public const string MSG_Exit = "OnExit";
    public const string MSG_PAY_SUCCESS = "OnPaySuccess";
    public const string MSG_PAY_FAIL = "OnPayFail";
    public const string MSG_SWITCH_ACCOUNT = "OnSwitchAccount";
    public const string MSG_SHOW_EXIT_DIALOG = "OnShowExitDialog";

    private const string MESSAGE_SEPARATOR = "::";

    /// <summary>The live helper; null before boot adds it.</summary>
    public static SDKHelper? instance;

    /// <summary>True while the exit confirmation panel is open; the panel clears it when it goes.</summary>
    public static bool showExitPanel;

    /// <summary>
    /// Maps message names to the case numbers in OnMessage. It is built at the first message and
    /// then shared; a new message needs an entry here as well as a case there.
    /// </summary>
    private static Dictionary<string, int>? s_messageCases;

    public SDKParent? sdkParent;

    /// <summary>
    /// Script callbacks, null until set. Call ignores null ones, so a message may arrive before its
    /// handler is registered.
    /// </summary>
    private Action? _msgLoginSuccess;
    private Action? _msgLoginFail;
    private Action? _paySuccess;
    private Action? _payFail;
    private Action? _switchAccount;
    private Action? _msgRollback;
    private Action? _changeElectricityStrength;
    private Action? _changeWifiStrength;
    private Timer? _timer;
    /// <summary>
    /// Marks a second helper that is about to be destroyed, so that its later life-cycle calls
    /// leave the live one's state alone.
    /// </summary>
    private bool _isDuplicate;

    /// <summary>
    /// Tells a first login from a repeated one in OnLoginSuccess; a failed login or an account
    /// switch sets it back to false.
    /// </summary>
    public bool IsSdkLoginSuccess { get; private set; }

    public bool IsSdkSwitchAccount { get; private set; }

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreated()
    {
        // Only one live helper is kept. A destroyed one still held in the static field doesn't
        // count, so a new helper can take its place.
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            _isDuplicate = true;
            World.Destroy(this);
            return;
        }
        instance = this;
        // Without a native application (the desktop) the stand-in speaks for it.
        NativeBridge.Activity ??= new DesktopActivity();
        // An implementation already attached to the object wins; otherwise the factory makes one
        // for the platform tag. This has to come before HideSplash and GetAppKey, which throw
        // without an implementation.
        sdkParent = Owner.Get<SDKParent>() ?? SDKFactory.CreateSDKHelp(SDKShell.PlatformTag(), Owner);
        World.KeepAcrossLoads(Owner);

        HideSplash();
        // The platform's key comes first and the configured one fills in when it is empty, as with
        // the desktop activity's default.
        string key = GetAppKey();
        if (string.IsNullOrEmpty(key)) key = SDKShell.RowAppKey();
        ResConst.s_appKey = key;
    }

    protected override void OnStarted()
    {
        if (_isDuplicate) return;
        // A tick joins the manager when it is made.
        _timer = new Timer(0, 0) { timerHandler = OnTick };
    }

    protected override void OnDestroyed()
    {
        if (_isDuplicate) return;
        // The timer is taken off the tick manager, which would otherwise go on calling OnTick on a
        // destroyed helper.
        if (_timer != null) Utils.TickManager.GetIns().UnRegister(_timer);
        _timer = null;
        if (instance == this) instance = null;
    }

    // The back key (Escape on the desktop) asks to leave, once per press.
    private void OnTick(float delay)
    {
        // Passing true lets a script's rollback handler take the key press instead of the exit
        // panel.
        if (Input.BackPressed) GetExitPanel(true);
    }

    // ---------------------------------------------------------------- handlers

    public void SetLoginHandler(Action? loginSuccess, Action? loginFail)
    {
        _msgLoginSuccess = loginSuccess;
        _msgLoginFail = loginFail;
    }

    public void SetMoblieHandler(Action? changeElectricityStrength, Action? changeWifiStrength)
    {
        _changeElectricityStrength = changeElectricityStrength;
        _changeWifiStrength = changeWifiStrength;
    }

    public void SetRollbackHandler(Action? rollbackCallBack) => _msgRollback = rollbackCallBack;

    // ---------------------------------------------------------------- requests

    public void ShowLoginView() => Parent.ShowLoginView();

    public void AutoLogin(string data) => Parent.AutoLogin(data);

    public void LogOut() => Parent.LoginOut();

    public void LoginOut() => Parent.LoginOut();

    [LuaHidden]
    public void _LogOutCallback() => Parent.LogOutCallback();

    public void DoExit() => Parent.DoExit();

    public void GetExitPanel(bool canCallback)
    {
        // A set rollback handler replaces the panel, but only if the caller allows it; with false,
        // the platform's exit panel is requested even when a handler exists.
        if (canCallback && _msgRollback != null) Call(_msgRollback);
        else Parent.GetExitPanel();
    }

    public void Pay(string payData, Action? paySuccessCallBack, Action? payFailCallBack)
    {
        // Both callbacks are stored before the request, so an answer that arrives while Pay is
        // still running finds them. Each payment replaces the previous pair, even with null.
        _paySuccess = paySuccessCallBack;
        _payFail = payFailCallBack;
        Parent.Pay(payData);
    }

    public void SwitchLogin(Action? action)
    {
        // Stored before the request for the same reason as in Pay; OnSwitchAccount takes it out
        // again when it runs.
        _switchAccount = action;
        Parent.SwitchAccount();
    }

    public void SubmitExtraData(string data, int type) => Parent.SubmitExtraData(data, type);

    public void DeletionAccount() => Parent.DeletionAccount();

    public void HideSplash() => Parent.HideSplash();

    public string GetSDKVersionCode() => Parent.GetSDKVersionCode();
    public string GetSDKToken() => Parent.GetSDKToken();
    public string GetOpenId() => Parent.GetOpenId();
    public string GetSdkSign() => Parent.GetSdkSign();
    public string GetUserId() => Parent.GetUserId();
    public string GetUserName() => Parent.GetUserName();
    public string GetSdkUserName() => Parent.GetSdkUserName();
    public string GetCpuInfo() => Parent.GetCpuInfo();
    public string GetDeviceID() => Parent.GetDeviceID();
    public string GetChannel() => Parent.GetChannel();
    public string GetAppKey() => Parent.GetAppKey();
    public int GetElectricityStrength() => Parent.GetElectricityStrength();
    public int GetWifiStrength() => Parent.GetWifiStrength();
    public int IsSupportSwitchLogin() => Parent.IsSupportSwitchLogin();
    public int GetNetworkState() => Parent.GetNetworkState();
    public int GetNotchSupportInfo() => Parent.GetNotchSupportInfo();
    public int VetraSDKRequestDynamicPermissions() => Parent.VetraSDKRequestDynamicPermissions();
    public float GetBatteryLevel() => Parent.GetBatteryLevel();
    public float GetSignalStrength() => Parent.GetSignalStrength();

    /// <summary>
    /// Fails with a clear message when a request comes before OnCreated has chosen an
    /// implementation.
    /// </summary>
    private SDKParent Parent => sdkParent ?? throw new InvalidOperationException("SDKHelper has no platform implementation");

    // ---------------------------------------------------------------- messages from the native side

    /// <summary>The native side's event entry: "Name" or "Name::anything"; the tail is ignored.</summary>
    public void OnMessage(string message)
    {
        EngineLog.Log("OnMessage:" + message);
        if (string.IsNullOrEmpty(message)) return;
        // "OnPayFail::some reason" becomes "OnPayFail" and leads to case 3. Names are compared
        // exactly, so a different letter case counts as unknown.
        string name = message.Split(MESSAGE_SEPARATOR)[0];
        s_messageCases ??= new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [MSG_LOGIN_SUCCESS] = 0,
            [MSG_LOGIN_FAIL] = 1,
            [MSG_PAY_SUCCESS] = 2,
            [MSG_PAY_FAIL] = 3,
            [MSG_LOGIN_OUT] = 4,
            [MSG_SWITCH_ACCOUNT] = 5,
            [MSG_Exit] = 6,
            [MSG_SHOW_EXIT_DIALOG] = 7,
        };
        // An unknown name is logged and dropped, so an unfamiliar native event doesn't raise an
        // exception.
        if (!s_messageCases.TryGetValue(name, out int which))
        {
            EngineLog.Log("OnMessage: unknown message " + name);
            return;
        }
        switch (which)
        {
            case 0: OnLoginSuccess(); break;
            case 1: OnLoginFail(); break;
            case 2: OnPaySuccess(); break;
            case 3: OnPayFail(); break;
            // Logout and account switch messages share one path: both close the network and
            // restart the game.
            case 4:
            case 5: OnSDKSwitchAccount(); break;
            case 6: OnExitNow(); break;
            case 7: OnShowExitDialog(); break;
        }
    }

    [LuaHidden]
    public void OnLoginSuccess()
    {
        if (IsSdkLoginSuccess)
        {
            // A second login made inside the SDK's own screens: a new account.
            IsSdkSwitchAccount = true;
            NetworkManager.SafeClose();
            SDKShell.RestartGame();
        }
        IsSdkLoginSuccess = true;
        Call(_msgLoginSuccess);
    }

    [LuaHidden]
    public void OnLoginFail() => LoginFail();

    /// <summary>
    /// Clears the login flag before the handler runs, so a script that logs in again from it has
    /// its success treated as a first login.
    /// </summary>
    public void LoginFail()
    {
        IsSdkLoginSuccess = false;
        Call(_msgLoginFail);
    }

    public void OnPaySuccess() => Call(_paySuccess);

    public void OnPayFail() => Call(_payFail);

    /// <summary>
    /// The flags are set before the restart, and the connection is closed first so that it isn't
    /// left open across it.
    /// </summary>
    public void OnSDKSwitchAccount()
    {
        IsSdkSwitchAccount = true;
        IsSdkLoginSuccess = false;
        NetworkManager.SafeClose();
        SDKShell.RestartGame();
    }

    public void OnSwitchAccount()
    {
        IsSdkSwitchAccount = false;
        var action = _switchAccount;
        if (action != null)
        {
            // The action is cleared before it is called, so it runs once, and a handler that calls
            // SwitchLogin again keeps its newly stored action. Without a stored action the game
            // restarts instead.
            _switchAccount = null;
            Call(action);
            return;
        }
        NetworkManager.SafeClose();
        SDKShell.RestartGame();
    }

    public void OnShowExitDialog() => Parent.ShowExitPanel();

    public void OnExitNow() => SDKShell.QuitApplication();

    // A script error in a handler is the script's: log it and carry on with the message.
    private static void Call(Action? handler)
    {
        // Only script errors and disposed objects are caught; other exceptions pass on to the
        // caller. Since a caught failure returns normally, the calling method carries on after it.
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            GLogger.LogError("SDKHelper: a script handler failed: {0}", e.Message);
        }
    }
}
