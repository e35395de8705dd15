using System.Globalization;

namespace Quennbrook.Game;

/// <summary>The program's command line.</summary>
internal sealed record Options
{
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public bool Help { get; init; }

    /// <summary>How the device reports reaching the network; null: what the machine says.</summary>
    public Quennbrook.Engine.NetworkReachability? Reachability { get; init; }

    // Test-only hooks (end-to-end tests drive the real program with them).
    public bool TestAcceptDialogs { get; init; }
    public string? TestLoadingScreenshot { get; init; }
    public int TestQuitAfterMain { get; init; }

    public bool AnyTestHook => TestAcceptDialogs || TestLoadingScreenshot != null || TestQuitAfterMain > 0;

    public const string Usage = """
        Usage: quennbrook [options]

          --headless         run the game loop without a window
          --frames N         quit after N frames
          --screenshot FILE  write the last frame as a PNG file (window mode)
          --data DIR         persistent data folder (settings, downloads, logs)
          --reachability R   network the device reports: wifi, mobile or none
          --help             show this help

        Test-only:
          --test-accept-dialogs          press OK on every confirm dialog of the update
          --test-loading-screenshot FILE picture of the loading screen once a bar is part way
          --test-quit-after-main N       quit N frames after the scripts' Main ran
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--data": o = o with { DataDir = Value() }; break;
                case "--reachability":
                    var r = Value();
                    o = o with
                    {
                        Reachability = r switch
                        {
                            "wifi" => Quennbrook.Engine.NetworkReachability.ViaLocalAreaNetwork,
                            "mobile" => Quennbrook.Engine.NetworkReachability.ViaCarrierData,
                            "none" => Quennbrook.Engine.NetworkReachability.NotReachable,
                            _ => throw new ArgumentException($"--reachability is wifi, mobile or none, not '{r}'"),
                        },
                    };
                    break;
                case "--test-accept-dialogs": o = o with { TestAcceptDialogs = true }; break;
                case "--test-loading-screenshot": o = o with { TestLoadingScreenshot = Value() }; break;
                case "--test-quit-after-main":
                    var q = Value();
                    if (!int.TryParse(q, NumberStyles.None, CultureInfo.InvariantCulture, out int qn) || qn <= 0)
                        throw new ArgumentException($"--test-quit-after-main needs a positive whole number, not '{q}'");
                    o = o with { TestQuitAfterMain = qn };
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
