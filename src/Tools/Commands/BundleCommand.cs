/*
 * Turns a content folder into bundles, or lists what would be built. Execute sets up one
 * ContentBundler from the build settings and the script options, and both ways go through its
 * Plan. A dry run prints the plan as a table and stops, while a real run uses the plan's length as
 * the progress total and then calls Build.
 */
using System.ComponentModel;
using Quennbrook.Tools.Building;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool bundle CONTENT OUT: the client's bundles from a content folder laid out by asset type.</summary>
public sealed class BundleCommand : Command<BundleCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<BundleCommand>("bundle")
            .WithDescription("Builds the bundles of a content folder laid out by asset type folder (gui/, roles/, lua/, scenes/, ...)")
            .WithExample("bundle", "game/content", "build/bundles");

    public sealed class Settings : BuildSettingsOptions
    {
        [CommandArgument(0, "<CONTENT>")] [Description("Content folder, one subfolder per asset type")]
        public string Content { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Folder to write the bundles to")]
        public string Output { get; set; } = "";

        [CommandOption("--plain-scripts")] [Description("Leave every script pack plain (the client then cannot open the enciphered ones)")]
        public bool PlainScripts { get; set; }

        [CommandOption("--key-list <WORDS>")] [Description("Script-pack key words the account server hands out (updates on); default: the built-in words")]
        public string? KeyList { get; set; }

        [CommandOption("--dry-run")] [Description("List the bundles without writing them")]
        public bool DryRun { get; set; }

        public override ValidationResult Validate() =>
            Directory.Exists(Content) ? ValidationResult.Success() : ValidationResult.Error($"content folder '{Content}' does not exist");
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // The key list is parsed while the bundler is being set up, so a malformed --key-list
        // fails a dry run as well as a real one. A missing option passes null on to the bundler.
        var bundler = new ContentBundler(s.Content, s.LoadSettings())
        {
            EncipherScripts = !s.PlainScripts,
            KeyList = EncipherScriptsCommand.ParseKeyList(s.KeyList),
        };
        // Returns before Build is reached, so the output folder is not used in this mode.
        if (s.DryRun)
        {
            var t = new Table().AddColumn("bundle").AddColumn("files").AddColumn("kind");
            foreach (var p in bundler.Plan())
                t.AddRow(Markup.Escape(p.Name), p.Files.Count.ToString(), p.HoldsScenes ? "scenes" : p.Encipher ? "enciphered scripts" : p.Type.ToString());
            ToolConsole.Current.Write(t);
            return 0;
        }
        // Planned here just for the count: Build takes the output folder and a callback, not this
        // list.
        var plan = bundler.Plan();
        var written = ToolConsole.WithProgress("bundling " + s.Content, plan.Count, report => bundler.Build(s.Output, (done, _) => report(done)));
        ToolConsole.Info($"{written.Count} bundles in {s.Output}");
        return 0;
    }
}
