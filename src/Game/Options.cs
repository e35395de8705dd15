/*
 * Binds the command line to properties and refuses bad values before the game starts.
 * Spectre.Console.Cli fills the init-only properties and calls Validate, and GameProgram's command
 * then receives the result. GameProgram applies the data folder, network and script options
 * itself, while the --test-* ones are passed on to TestAutomation and TourDriver. AcceptDialogs
 * and AnyTestHook are derived from several options, so callers ask them rather than repeat the
 * conditions.
 */
using System.ComponentModel;
using Quennbrook.Engine;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Game;

/// <summary>The program's command line.</summary>
internal sealed class Options : CommandSettings
{
    [CommandOption("--headless")] [Description("Run the game loop without a window")]
    public bool Headless { get; init; }

    /// <summary>
    /// Zero, which is also the value when the option is absent, means no limit; the headless loop
    /// then also keeps to real time.
    /// </summary>
    [CommandOption("--frames <N>")] [Description("Quit after N frames")]
    public int Frames { get; init; }

    [CommandOption("--screenshot <FILE>")] [Description("Write the last frame as a PNG file (window mode)")]
    public string? Screenshot { get; init; }

    [CommandOption("--data <DIR>")] [Description("Persistent data folder (settings, downloads, logs)")]
    public string? DataDir { get; init; }

    /// <summary>
    /// Kept as raw text so Validate can tell an absent option (null here) from an unknown name,
    /// since both give a null Reachability. The match is case-sensitive: "WiFi" is refused.
    /// </summary>
    [CommandOption("--reachability <R>")] [Description("Network the device reports: wifi, mobile or none")]
    public string? ReachabilityName { get; init; }

    /// <summary>How the device reports reaching the network; null: what the machine says.</summary>
    public NetworkReachability? Reachability => ReachabilityName switch
    {
        "wifi" => NetworkReachability.ViaLocalAreaNetwork,
        "mobile" => NetworkReachability.ViaCarrierData,
        "none" => NetworkReachability.NotReachable,
        _ => null,
    };

    [CommandOption("--local-scripts <DIR>")] [Description("Development: run the scripts from DIR (game/lua) instead of the script packs, and reload a changed script while the game runs")]
    public string? LocalScripts { get; init; }

    // Test-only hooks (end-to-end tests drive the real program with them).
    [CommandOption("--test-accept-dialogs")] [Description("Test only: press OK on every confirm dialog of the update")]
    public bool TestAcceptDialogs { get; init; }

    [CommandOption("--test-loading-screenshot <FILE>")] [Description("Test only: picture of the loading screen once a bar is part way")]
    public string? TestLoadingScreenshot { get; init; }

    [CommandOption("--test-dialog-screenshot <FILE>")] [Description("Test only: picture of the first dialog of the update once it is drawn")]
    public string? TestDialogScreenshot { get; init; }

    [CommandOption("--test-quit-after-main <N>")] [Description("Test only: quit N frames after the scripts' Main ran")]
    public int TestQuitAfterMain { get; init; }

    [CommandOption("--test-autoplay <DIR>")] [Description("Test only: play the test tour by simulated input, a picture per step into DIR; exit 0 only when every step passed")]
    public string? TestAutoplay { get; init; }

    /// <summary>
    /// Stays null when absent; StartGame fills in the default folder, and reads this only when
    /// --test-autoplay is given.
    /// </summary>
    [CommandOption("--test-autoplay-steps <DIR>")] [Description("Test only: the tour's step files (default: game/tour under the current folder)")]
    public string? TestAutoplaySteps { get; init; }

    [CommandOption("--test-autoplay-limit <SECONDS>")] [Description("Test only: time limit of the whole tour (default 600)")]
    public float TestAutoplayLimit { get; init; } = TourDriver.DefaultTourLimit;

    /// <summary>The update's confirm dialogs are pressed for the tour too: its steps begin once the game runs.</summary>
    public bool AcceptDialogs => TestAcceptDialogs || TestAutoplay != null;

    /// <summary>
    /// Decides whether StartGame installs TestAutomation. Through AcceptDialogs, --test-autoplay
    /// alone is enough to install it beside TourDriver.
    /// </summary>
    public bool AnyTestHook => AcceptDialogs || TestLoadingScreenshot != null || TestDialogScreenshot != null || TestQuitAfterMain > 0;

    /// <summary>
    /// Runs before the command's Execute, which may rely on these checks. The first one that fails
    /// supplies the message.
    /// </summary>
    public override ValidationResult Validate()
    {
        if (Frames < 0) return ValidationResult.Error($"--frames needs a positive whole number, not '{Frames}'");
        if (ReachabilityName != null && Reachability == null)
            return ValidationResult.Error($"--reachability is wifi, mobile or none, not '{ReachabilityName}'");
        // A step passes only once its picture is written, and TourDriver can take pictures only
        // from a WindowHost.
        if (TestAutoplay != null && Headless) return ValidationResult.Error("--test-autoplay needs a window; it cannot run with --headless");
        if (TestAutoplay is "") return ValidationResult.Error("--test-autoplay needs a folder for the pictures");
        // The negated comparison also refuses NaN, for which "<= 0" would be false.
        if (!(TestAutoplayLimit > 0)) return ValidationResult.Error($"--test-autoplay-limit needs a positive number of seconds, not '{TestAutoplayLimit}'");
        // File.Exists is false for a missing folder too, so one test covers both cases.
        if (LocalScripts != null && !File.Exists(Path.Combine(LocalScripts, "Main.lua")))
            return ValidationResult.Error($"--local-scripts needs a script folder with Main.lua; '{LocalScripts}' has none");
        if (TestQuitAfterMain < 0) return ValidationResult.Error($"--test-quit-after-main needs a positive whole number, not '{TestQuitAfterMain}'");
        return ValidationResult.Success();
    }
}
