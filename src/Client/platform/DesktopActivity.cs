using System.Globalization;
using Quennbrook.Engine;

/// <summary>
/// The desktop's stand-in for the publisher's native side: answers every activity method the
/// bridge calls and sends back the event texts a phone would, through the engine's message
/// delivery, so the Android paths run without a phone.
/// </summary>
public sealed class DesktopActivity : INativeActivity
{
    private readonly List<(string Method, object?[] Args)> _calls = new();

    /// <summary>Scene object and method the events go to ("InitEngineCallBackSceneObject").</summary>
    public string? CallbackObject { get; private set; }

    public string CallbackMethod { get; private set; } = "OnMessage";

    /// <summary>Whether "Login" answers "OnLoginSuccess" (else "OnLoginFail").</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>Whether "Pay" answers "OnPaySuccess" (else "OnPayFail").</summary>
    public bool PaySucceeds { get; set; } = true;

    public string Channel { get; set; } = "morvane";

    /// <summary>What "VetraSDKRequestDynamicPermissions" answers: 0 granted (a desktop asks nobody), else not yet.</summary>
    public int PermissionAnswer { get; set; }

    /// <summary>Empty: the client uses its configured application key.</summary>
    public string AppKey { get; set; } = string.Empty;

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<(string Method, object?[] Args)> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public object? Call(string method, object?[] args)
    {
        lock (_calls) _calls.Add((method, args));
        switch (method)
        {
            case "InitEngineCallBackSceneObject":
                CallbackObject = Text(args, 0, method);
                CallbackMethod = Text(args, 1, method);
                return null;
            case "Login":
                Raise(LoginSucceeds ? "OnLoginSuccess" : "OnLoginFail::the stand-in refused the login");
                return null;
            case "Logout":
                Raise("OnLoginOut");
                return null;
            case "Exit":
                // No native dialog here: let the game show its own.
                Raise("OnShowExitDialog");
                return null;
            case "Pay":
                Raise(PaySucceeds ? "OnPaySuccess" : "OnPayFail::the stand-in refused the payment");
                return null;
            case "SwitchLogin":
                Raise("OnSwitchAccount");
                return null;
            case "SubmitExtraData":
            case "HideSplash":
            case "DeletionAccount":
                return null;
            case "GetSDKVersionCode": return "desktop-1";
            case "GetSDKToken":
            case "GetUserId":
            case "GetUserName":
                return string.Empty;
            case "IsSupportSwitchLogin": return 1;
            case "GetChannel": return Channel;
            case "GetAppKey": return AppKey;
            case "GetBatteryLevel": return 100f;
            case "GetCpuInfo": return string.Create(CultureInfo.InvariantCulture, $"desktop, {Environment.ProcessorCount} cores");
            case "GetNotchSupportInfo": return 0;
            case "VetraSDKRequestDynamicPermissions": return PermissionAnswer;
            default:
                throw new NativeCallException($"the desktop stand-in has no method \"{method}\"");
        }
    }

    /// <summary>Sends an event text to the registered target as the native side would.</summary>
    public void Raise(string eventText)
    {
        if (CallbackObject == null)
        {
            EngineLog.Warning($"native event \"{eventText}\" dropped: no callback object registered");
            return;
        }
        NativeBridge.SendMessage(CallbackObject, CallbackMethod, eventText);
    }

    private static string Text(object?[] args, int index, string method) =>
        index < args.Length && args[index] is string s ? s : throw new NativeCallException($"\"{method}\" needs a text argument {index + 1}");
}
