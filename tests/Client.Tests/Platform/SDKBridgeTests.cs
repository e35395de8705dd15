/*
 * Exercises SDKHelper from both sides: messages coming in from the native activity and calls going
 * out to it. Each test creates an SdkEnv with a platform tag, which decides the implementation
 * Boot installs, and then raises messages, calls the helper or taps the back key. Raised messages
 * and key presses take effect in env.Step, while a direct OnMessage call acts at once. Outcomes
 * are read from recorded handler names, restart and panel counts, the log and the activity's call
 * list. Some checked state is static, such as SDKHelper.showExitPanel and ResConst.s_appKey, so it
 * is not tied to one helper.
 */
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Platform;

/// <summary>The bridge's message entry, its implementations and the back key, against the desktop stand-in.</summary>
public sealed class SDKBridgeTests
{
    /// <summary>
    /// Each marker appends its own name when invoked, so one list shows which callbacks ran, in
    /// what order and how often.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<string> Calls = new();
        public Action Mark(string name) => () => Calls.Add(name);
    }

    /// <summary>
    /// Registers all four callbacks and returns an empty record. The pay callbacks can only be
    /// handed over by making a payment, so its answer is let through and then cleared. They stay
    /// registered afterwards, which the OnPaySuccess and OnPayFail rows rely on.
    /// </summary>
    private static Seen Handlers(SdkEnv env, SDKHelper h)
    {
        var seen = new Seen();
        h.SetLoginHandler(seen.Mark("login-ok"), seen.Mark("login-fail"));
        h.Pay("order-1", seen.Mark("pay-ok"), seen.Mark("pay-fail"));
        env.Step(); // the stand-in's answer to the payment
        seen.Calls.Clear();
        return seen;
    }

    /// <summary>
    /// Text after "::" is detail and must not affect which event is chosen: "OnPayFail::order 7 was
    /// declined" acts as OnPayFail. An unknown event name calls nothing and restarts nothing.
    /// </summary>
    public static TheoryData<string, string[], int, bool, int> Messages => new()
    {
        // text sent by the native side, handlers called, restarts, quit asked, exit panels
        { "OnLoginSuccess", new[] { "login-ok" }, 0, false, 0 },
        { "OnLoginFail", new[] { "login-fail" }, 0, false, 0 },
        { "OnPaySuccess", new[] { "pay-ok" }, 0, false, 0 },
        { "OnPayFail", new[] { "pay-fail" }, 0, false, 0 },
        { "OnPayFail::order 7 was declined", new[] { "pay-fail" }, 0, false, 0 },
        { "OnLoginOut", Array.Empty<string>(), 1, false, 0 },
        { "OnSwitchAccount::new account", Array.Empty<string>(), 1, false, 0 },
        { "OnExit", Array.Empty<string>(), 0, true, 0 },
        { "OnShowExitDialog", Array.Empty<string>(), 0, false, 1 },
        { "OnSomethingNew::x", Array.Empty<string>(), 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_native_event_reaches_its_handler_or_action(string text, string[] handlers, int restarts, bool quit, int panels)
    {
        using var env = new SdkEnv(platformTag: 1); // the publisher's SDK: the native path
        var h = env.Boot();
        var seen = Handlers(env, h);
        // The native side addresses the helper by these two names, so renaming the object or the
        // method would cut off its messages.
        Assert.Equal("SdkRoot", env.Activity.CallbackObject);
        Assert.Equal("OnMessage", env.Activity.CallbackMethod);

        env.Activity.Raise(text);
        Assert.Empty(seen.Calls); // delivered on the main thread's next frame, not inside the native call
        env.Step();

        // Comparing the whole list also shows that no other handler ran.
        Assert.Equal(handlers, seen.Calls);
        Assert.Equal(restarts, env.Restarts);
        Assert.Equal(quit, App.QuitRequested);
        Assert.Equal(panels, env.ExitPanels);
        Assert.Contains("OnMessage:" + text, env.Log);
        // Both restarting events, logout and account switch, leave this flag set.
        if (restarts > 0) Assert.True(h.IsSdkSwitchAccount);
    }

    [Fact]
    public void An_empty_message_only_logs_its_prefix()
    {
        using var env = new SdkEnv();
        var h = env.Boot();
        var seen = Handlers(env, h);
        // Booting and the payment in Handlers write to the log as well; clearing it lets the next
        // check compare the complete log.
        env.ClearLog();
        h.OnMessage("");
        Assert.Equal(new[] { "OnMessage:" }, env.Log);
        Assert.Empty(seen.Calls);
    }

    [Fact]
    public void A_second_login_success_restarts_as_an_account_switch_and_still_calls_the_handler()
    {
        using var env = new SdkEnv(platformTag: 1);
        var h = env.Boot();
        var seen = Handlers(env, h);
        h.AutoLogin("{\"user\":\"a\"}");
        env.Step();
        Assert.Equal(("Login", "{\"user\":\"a\"}"), (env.Activity.Calls[^1].Method, (string)env.Activity.Calls[^1].Args[0]!));
        Assert.True(h.IsSdkLoginSuccess);
        Assert.False(h.IsSdkSwitchAccount);
        Assert.Equal(0, env.Restarts);

        // Success while a login is already active means another account. The direct call needs no
        // frame, so the second "login-ok" and the restart are visible immediately.
        h.OnMessage("OnLoginSuccess");
        Assert.Equal(new[] { "login-ok", "login-ok" }, seen.Calls);
        Assert.Equal(1, env.Restarts);
        Assert.True(h.IsSdkSwitchAccount);
        Assert.True(h.IsSdkLoginSuccess);

        // A later failure also ends the logged-in state.
        h.OnMessage("OnLoginFail");
        Assert.False(h.IsSdkLoginSuccess);
    }

    [Fact]
    public void The_offline_substitute_fails_logins_pays_at_once_and_restarts_on_switch()
    {
        using var env = new SdkEnv(platformTag: 0);
        var h = env.Boot();
        // IsType demands this exact class, so an implementation derived from SDKParent would fail
        // here.
        Assert.IsType<SDKParent>(h.sdkParent);
        var seen = new Seen();
        h.SetLoginHandler(seen.Mark("login-ok"), seen.Mark("login-fail"));

        // No Step is needed in this test: the substitute calls back before the method returns.
        h.AutoLogin("anything");
        Assert.Equal(new[] { "login-fail" }, seen.Calls);
        Assert.False(h.IsSdkLoginSuccess);

        h.Pay("order", seen.Mark("pay-ok"), seen.Mark("pay-fail"));
        Assert.Equal(new[] { "login-fail", "pay-ok" }, seen.Calls);

        // The action passed in is not called; the restart takes its place.
        h.SwitchLogin(seen.Mark("switch-action"));
        Assert.DoesNotContain("switch-action", seen.Calls);
        Assert.Equal(1, env.Restarts);

        // Offline: nothing reaches the native side, and the values are the fixed ones.
        Assert.Empty(env.Activity.Calls);
        Assert.Equal("morvane", h.GetChannel());
        Assert.Equal("--", h.GetCpuInfo());
        Assert.Equal(-1f, h.GetBatteryLevel());
        Assert.Equal((100, 4, 1), (h.GetElectricityStrength(), h.GetWifiStrength(), h.IsSupportSwitchLogin()));
        Assert.Equal(DeviceInfo.DeviceUniqueId, h.GetDeviceID());
        // With no native side to supply a key, the row's key is used.
        Assert.Equal("row-key", ResConst.s_appKey);
    }

    [Fact]
    public void OnSwitchAccount_calls_a_stored_switch_action_once_and_restarts_without_one()
    {
        using var env = new SdkEnv(platformTag: 1);
        var h = env.Boot();
        int called = 0;
        h.SwitchLogin(() => called++);
        env.Step(); // the stand-in answers "OnSwitchAccount", which restarts
        Assert.Equal(1, env.Restarts);

        // The action is still stored after the restart above, so this call runs it in place of a
        // restart and leaves the switch flag off.
        h.OnSwitchAccount();
        Assert.Equal(1, called);
        Assert.False(h.IsSdkSwitchAccount);
        Assert.Equal(1, env.Restarts);
        // The action was used up by the call before, so this one falls back to a restart: called
        // stays 1 and Restarts goes from 1 to 2.
        h.OnSwitchAccount();
        Assert.Equal(1, called);
        Assert.Equal(2, env.Restarts);
    }

    [Fact]
    public void The_back_key_opens_the_exit_panel_once_and_again_after_it_closes()
    {
        using var env = new SdkEnv();
        env.Boot();
        Input.TapKey(Input.BackKey);
        env.Step();
        // Assert.Equal takes no message, so the comparison is written with Assert.True to show the
        // log on failure.
        Assert.True(1 == env.ExitPanels, string.Join("|", env.Log));
        Assert.True(SDKHelper.showExitPanel);

        Input.TapKey(Input.BackKey);
        env.Step();
        // While the flag is set, neither a second key press nor a native request may add another
        // panel.
        SDKHelper.instance!.OnMessage("OnShowExitDialog");
        Assert.Equal(1, env.ExitPanels);

        // The panel's own component clears the flag when it goes.
        var panel = env.UiLayer.Children.First(c => c.Name == "UI_ExitPanel");
        Quennbrook.Engine.World.DestroyNow(panel);
        // Cleared by hand here, so the next key press finds no panel marked as open.
        SDKHelper.showExitPanel = false;
        Input.TapKey(Input.BackKey);
        env.Step();
        Assert.Equal(1, env.ExitPanels);
    }

    [Fact]
    public void A_rollback_handler_takes_the_back_key_instead_of_the_panel()
    {
        using var env = new SdkEnv();
        var h = env.Boot();
        int rollbacks = 0;
        h.SetRollbackHandler(() => rollbacks++);
        Input.TapKey(Input.BackKey);
        env.Step();
        env.Step(); // held no longer: one press, one call
        Assert.True(1 == rollbacks, string.Join("|", env.Log));
        Assert.Equal(0, env.ExitPanels);
        // Asking for the panel directly opens it even though a rollback handler is set; the
        // handler only takes over the key.
        h.GetExitPanel(false);
        Assert.Equal(1, env.ExitPanels);
    }

    [Fact]
    public void With_the_publishers_sdk_the_back_key_goes_to_the_native_exit_dialog()
    {
        using var env = new SdkEnv(platformTag: 1);
        env.Boot();
        Input.TapKey(Input.BackKey);
        env.Step(); // native "Exit"; the stand-in has no dialog of its own and asks for the game's
        Assert.Contains(env.Activity.Calls, c => c.Method == "Exit");
        // The request for the game's panel is a native message, so it waits for the following
        // frame: 0 panels now, 1 after the next Step.
        Assert.Equal(0, env.ExitPanels);
        env.Step();
        Assert.Equal(1, env.ExitPanels);
    }

    /// <summary>
    /// Native method name, helper call and expected arguments. The names can differ between the two
    /// sides: AutoLogin calls "Login" and GetSdkUserName calls "GetUserName". Lambdas around void
    /// methods return null to fit the shared delegate type.
    /// </summary>
    public static TheoryData<string, Func<SDKHelper, object?>, object?[]> NativeCalls => new()
    {
        { "Login", h => { h.AutoLogin("d"); return null; }, new object?[] { "d" } },
        { "Logout", h => { h.LogOut(); return null; }, Array.Empty<object?>() },
        { "Pay", h => { h.Pay("p", null, null); return null; }, new object?[] { "p" } },
        { "SwitchLogin", h => { h.SwitchLogin(null); return null; }, Array.Empty<object?>() },
        { "SubmitExtraData", h => { h.SubmitExtraData("x", 13); return null; }, new object?[] { "x", 13 } },
        { "DeletionAccount", h => { h.DeletionAccount(); return null; }, Array.Empty<object?>() },
        { "GetSDKVersionCode", h => h.GetSDKVersionCode(), Array.Empty<object?>() },
        { "GetUserName", h => h.GetSdkUserName(), Array.Empty<object?>() },
        { "IsSupportSwitchLogin", h => h.IsSupportSwitchLogin(), Array.Empty<object?>() },
        { "VetraSDKRequestDynamicPermissions", h => h.VetraSDKRequestDynamicPermissions(), Array.Empty<object?>() },
        { "GetNotchSupportInfo", h => h.GetNotchSupportInfo(), Array.Empty<object?>() },
        { "GetCpuInfo", h => h.GetCpuInfo(), Array.Empty<object?>() },
    };

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void The_publishers_implementation_calls_the_named_activity_method(string method, Func<SDKHelper, object?> call, object?[] args)
    {
        using var env = new SdkEnv(platformTag: 1);
        var h = env.Boot();
        Assert.IsType<MorvaneSDKHelper>(h.sdkParent);
        // Booting makes native calls of its own, so only those after this count belong to the
        // tested method. It must make exactly one.
        int before = env.Activity.Calls.Count;
        call(h);
        var made = env.Activity.Calls.Skip(before).ToList();
        Assert.Single(made);
        Assert.Equal(method, made[0].Method);
        Assert.Equal(args, made[0].Args);
    }

    /// <summary>
    /// Answers null to the three methods let through, so that Boot can finish, and throws for every
    /// other call.
    /// </summary>
    private sealed class BrokenActivity : INativeActivity
    {
        public object? Call(string method, object?[] args) =>
            method == "InitEngineCallBackSceneObject" || method == "HideSplash" || method == "GetAppKey" ? null
                : throw new NativeCallException("native " + method + " crashed");
    }

    [Fact]
    public void Android_device_queries_that_fail_are_logged_and_give_neutral_values()
    {
        using var env = new SdkEnv(platformTag: 5, platform: DevicePlatform.Android);
        // Replaced before Boot, so the helper meets the failing activity from its first native
        // call on. Calls no longer reach env.Activity.
        NativeBridge.Activity = new BrokenActivity();
        var h = env.Boot();
        Assert.IsType<AndriodSDKParent>(h.sdkParent);
        Assert.Equal(-1f, h.GetBatteryLevel());
        Assert.Equal("error", h.GetCpuInfo());
        Assert.Equal(0, h.GetNotchSupportInfo());
        // The log line has to carry the exception's own text as well as the fixed prefix.
        Assert.Contains(env.Log, l => l.StartsWith("Can't read battery power; ", StringComparison.Ordinal) && l.Contains("crashed"));
        Assert.Contains(env.Log, l => l.StartsWith("Can't read cpu info; ", StringComparison.Ordinal));
        Assert.Contains(env.Log, l => l.StartsWith("Can't read notch support info; ", StringComparison.Ordinal));

        // DevicePower holds a fraction and the helper reports percent: 0.42 becomes 42, compared
        // to three decimals because of float rounding. The activity still throws, so this value
        // cannot come from it.
        DevicePower.BatteryLevel = 0.42f;
        Assert.Equal(42f, h.GetBatteryLevel(), 3);
    }

    [Fact]
    public void Failures_of_the_publishers_calls_reach_the_caller()
    {
        using var env = new SdkEnv(platformTag: 1);
        NativeBridge.Activity = new BrokenActivity();
        var h = env.Boot();
        // This implementation lets the exception through, where the Android queries above log it
        // and return a fallback value.
        Assert.Throws<NativeCallException>(() => h.AutoLogin("x"));
        Assert.Throws<NativeCallException>(() => h.GetChannel());
    }

    /// <summary>
    /// Tags 0, 1 and 2 settle the choice whatever the system: tag 1 gives MorvaneSDKHelper even on
    /// iOS. Tag 7 leaves it to the system, and the Linux desktop then gets MorvaneSDKHelper too.
    /// </summary>
    [Theory]
    [InlineData(0, DevicePlatform.Android, typeof(SDKParent))]
    [InlineData(2, DevicePlatform.Android, typeof(SDKParent))]
    [InlineData(1, DevicePlatform.IOS, typeof(MorvaneSDKHelper))]
    [InlineData(7, DevicePlatform.Android, typeof(AndriodSDKParent))]
    [InlineData(7, DevicePlatform.IOS, typeof(IOSSDKParent))]
    [InlineData(7, DevicePlatform.LinuxDesktop, typeof(MorvaneSDKHelper))]
    public void The_implementation_follows_the_platform_tag_then_the_system(int tag, DevicePlatform platform, Type expected)
    {
        using var env = new SdkEnv(tag, platform);
        var h = env.Boot();
        Assert.IsType(expected, h.sdkParent);
        // The implementation sits on the helper's own scene object, which must be a persistent
        // root for both to outlive a scene change.
        Assert.Same(h.Owner, h.sdkParent!.Owner);
        Assert.Contains(h.Owner, Scenes.PersistentRoots);
    }

    [Fact]
    public void A_second_helper_destroys_itself_and_the_first_stays()
    {
        using var env = new SdkEnv();
        var first = env.Boot();
        var other = new SceneObject("Other").Add<SDKHelper>();
        env.Step();
        Assert.Same(first, SDKHelper.instance);
        Assert.True(other.IsDestroyed);
        // The duplicate must go without having added an implementation to its object.
        Assert.Null(other.Owner.Get<SDKParent>());
    }

    [Theory]
    [InlineData("", "row-key")]
    [InlineData("sdk-own-key", "sdk-own-key")]
    public void The_application_key_is_the_sdks_own_else_the_rows(string sdkKey, string expected)
    {
        using var env = new SdkEnv(platformTag: 1);
        // Set before Boot, because the key is chosen during start-up. An empty key from the SDK
        // counts as none, and the row's key applies.
        env.Activity.AppKey = sdkKey;
        env.Boot();
        Assert.Equal(expected, ResConst.s_appKey);
        Assert.Contains(env.Activity.Calls, c => c.Method == "HideSplash");
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, 0)]
    [InlineData(NetworkReachability.ViaCarrierData, 1, 3)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, 2, 3)]
    public void Network_state_and_signal_follow_the_reachability(NetworkReachability r, int state, float signal)
    {
        using var env = new SdkEnv();
        var h = env.Boot();
        // Changed after Boot, so the helper has to read the reachability at each call and not keep
        // a value from start-up.
        DeviceInfo.InternetReachability = r;
        Assert.Equal(state, h.GetNetworkState());
        Assert.Equal(signal, h.GetSignalStrength()); // no delay measured yet counts as fast
    }
}
