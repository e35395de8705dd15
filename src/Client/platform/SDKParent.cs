using NetworkLib;
using Quennbrook.Engine;

/// <summary>
/// The platform SDK implementation for builds without the publisher's SDK (intranet and test
/// builds, iOS): logins fail, payments succeed at once, device values are fixed or the engine's.
/// The platform implementations derive from it.
/// </summary>
public class SDKParent : Component
{
    protected override void OnCreated()
    {
        World.KeepAcrossLoads(Owner);
        _InitPlatform();
    }

    public void _InitPlatform() => Init(Owner.Name);

    public virtual void Init(string callBackObjectName) { }

    public virtual void ShowLoginView() { }

    public virtual void AutoLogin(string data) => SDKHelper.instance?.LoginFail();

    public virtual void DoExit() => SDKShell.QuitApplication();

    public virtual void LoginOut() { }

    public virtual void LogOutCallback() { }

    public virtual string GetSDKVersionCode() => string.Empty;

    public virtual string GetSDKToken() => string.Empty;

    public virtual string GetUserId() => string.Empty;

    public virtual string GetUserName() => string.Empty;

    public virtual string GetOpenId() => string.Empty;

    public virtual string GetSdkSign() => string.Empty;

    public virtual int GetElectricityStrength() => 100;

    public virtual int GetWifiStrength() => 4;

    public virtual int IsSupportSwitchLogin() => 1;

    public virtual void SubmitExtraData(string data, int type) { }

    public virtual void GetExitPanel() => ShowExitPanel();

    public virtual void Pay(string payData) => SDKHelper.instance?.OnMessage(SDKHelper.MSG_PAY_SUCCESS);

    public virtual void SwitchAccount() => SDKHelper.instance?.OnMessage(SDKHelper.MSG_SWITCH_ACCOUNT);

    public virtual string GetSdkUserName() => string.Empty;

    public virtual float GetBatteryLevel() => -1f;

    public virtual string GetCpuInfo() => "--";

    /// <summary>1 on carrier data, 2 on a local network, 0 unreachable.</summary>
    public virtual int GetNetworkState() => DeviceInfo.InternetReachability switch
    {
        NetworkReachability.ViaCarrierData => 1,
        NetworkReachability.ViaLocalAreaNetwork => 2,
        _ => 0,
    };

    /// <summary>Bars from the game connection's last measured delay; 0 without a network.</summary>
    public virtual float GetSignalStrength()
    {
        if (GetNetworkState() <= 0) return 0;
        int delay = NetworkManager.GetIns().netDelay;
        return delay < 50 ? 3 : delay < 100 ? 2 : 1;
    }

    public virtual string GetDeviceID() => DeviceInfo.DeviceUniqueId;

    public virtual string GetChannel() => "morvane";

    public virtual string GetAppKey() => string.Empty;

    public virtual void HideSplash() { }

    public virtual int GetNotchSupportInfo() => 0;

    public virtual int VetraSDKRequestDynamicPermissions() => 0;

    public virtual void DeletionAccount() => GLogger.LogError("===========>DeletionAccount");

    /// <summary>Opens the exit confirmation panel unless it is open already.</summary>
    public void ShowExitPanel()
    {
        if (SDKHelper.showExitPanel) return;
        SDKHelper.showExitPanel = true;
        var panel = Resourcer.Get("MAIN", "UI_ExitPanel", SDKShell.UiLayer2D());
        // No panel means nothing the player could close: let the next request try again.
        if (panel == null)
        {
            SDKHelper.showExitPanel = false;
            GLogger.LogError("SDKHelper: the exit panel MAIN/UI_ExitPanel could not be created");
        }
    }
}

/// <summary>Android without the publisher's SDK: the callback target and three device queries go native.</summary>
public class AndriodSDKParent : SDKParent
{
    protected INativeActivity? _javaObject;

    /// <summary>The current activity, fetched on first use and kept.</summary>
    protected INativeActivity JavaObject =>
        _javaObject ??= NativeBridge.Activity ?? throw new NativeCallException("no Android activity is available");

    protected object? CallNative(string method, params object?[] args) => JavaObject.Call(method, args);

    protected T CallNative<T>(string method, params object?[] args) => NativeBridge.ConvertResult<T>(method, JavaObject.Call(method, args));

    public override void Init(string callBackObjectName) =>
        CallNative("InitEngineCallBackSceneObject", callBackObjectName, "OnMessage");

    public override float GetBatteryLevel()
    {
        try
        {
            float level = DevicePower.BatteryLevel;
            if (level != -1f) return level * 100f;
            return CallNative<float>("GetBatteryLevel");
        }
        catch (Exception e)
        {
            GLogger.LogWarning("Can't read battery power; " + e.Message);
            return -1f;
        }
    }

    public override string GetCpuInfo()
    {
        try { return CallNative<string>("GetCpuInfo"); }
        catch (Exception e)
        {
            GLogger.LogError("Can't read cpu info; " + e.Message);
            return "error";
        }
    }

    public override int GetNotchSupportInfo()
    {
        try { return CallNative<int>("GetNotchSupportInfo"); }
        catch (Exception e)
        {
            GLogger.LogError("Can't read notch support info; " + e.Message);
            return 0;
        }
    }
}

/// <summary>Android with the publisher's SDK: accounts, payments and reports go to the activity; failures reach the caller.</summary>
public class MorvaneSDKHelper : AndriodSDKParent
{
    public override void ShowLoginView() { }

    public override void AutoLogin(string data) => CallNative("Login", data);

    public override void DoExit() => CallNative("Exit");

    public override void LoginOut() => CallNative("Logout");

    public override void LogOutCallback() { }

    public override string GetSDKVersionCode() => CallNative<string>("GetSDKVersionCode");

    public override string GetSDKToken() => CallNative<string>("GetSDKToken");

    public override string GetUserId() => CallNative<string>("GetUserId");

    public override string GetSdkUserName() => CallNative<string>("GetUserName");

    public override int IsSupportSwitchLogin() => CallNative<int>("IsSupportSwitchLogin");

    public override void SubmitExtraData(string data, int type) => CallNative("SubmitExtraData", data, type);

    // The native side shows its own exit dialog.
    public override void GetExitPanel() => DoExit();

    public override void Pay(string payData) => CallNative("Pay", payData);

    public override void SwitchAccount() => CallNative("SwitchLogin");

    public override string GetChannel() => CallNative<string>("GetChannel");

    public override string GetAppKey() => CallNative<string>("GetAppKey");

    public override void HideSplash() => CallNative("HideSplash");

    public override int VetraSDKRequestDynamicPermissions() => CallNative<int>("VetraSDKRequestDynamicPermissions");

    public override void DeletionAccount() => CallNative("DeletionAccount");
}

/// <summary>iOS: nothing beyond the offline behaviour.</summary>
public class IOSSDKParent : SDKParent { }

/// <summary>iOS with the publisher's SDK: nothing beyond the offline behaviour.</summary>
public class MorvaneIOSSDKHelper : IOSSDKParent { }

/// <summary>Picks the platform implementation and adds it to the helper's object.</summary>
public static class SDKFactory
{
    // Platform tags of the endpoint rows.
    private const int INTRANET = 0;
    private const int OUTERNET_SDK_ANDROID = 1;
    private const int OUTERNET_ANDROID_TEST = 2;

    public static SDKParent CreateSDKHelp(int platformTag, SceneObject go) => platformTag switch
    {
        INTRANET or OUTERNET_ANDROID_TEST => go.Add<SDKParent>(),
        OUTERNET_SDK_ANDROID => go.Add<MorvaneSDKHelper>(),
        _ => DeviceInfo.Platform switch
        {
            DevicePlatform.Android => go.Add<AndriodSDKParent>(),
            DevicePlatform.IOS => go.Add<IOSSDKParent>(),
            _ => go.Add<MorvaneSDKHelper>(),
        },
    };
}
