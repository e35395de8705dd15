/*
 * Builds bundles from content, or takes ready-made ones, and publishes them for the update server,
 * signed or openly unsigned. Validate settles the signing choice before work starts. Execute then
 * loads the key, stages the bundles in a temporary folder if they have to be built, and hands
 * everything to one Publisher, whose result fills the closing table. The staging folder belongs to
 * this run and is deleted at the end, while a folder passed with --bundles is the caller's and is
 * left alone.
 */
using System.ComponentModel;
using Quennbrook.Tools.Building;
using Quennbrook.Tools.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>
/// qbtool publish CONTENT --out PUBLISH (--key FILE | --unsigned) [--package PKG] [--changes FILE] [--split PLAN]:
/// what the update server publishes and, optionally, the package's built-in resources.
/// </summary>
public sealed class PublishCommand : Command<PublishCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<PublishCommand>("publish")
            .WithDescription("Builds a content folder's bundles and publishes them: version record, update pack of the changes, split packs, signatures, and the package's built-in resources")
            .WithExample("publish", "game/content", "--out", "build/publish", "--package", "build/package", "--key", "~/.config/quennbrook/pack-signing-key.pem")
            .WithExample("publish", "game/content", "--out", "build/publish", "--changes", "changes.txt", "--unsigned");

    public sealed class Settings : BuildSettingsOptions
    {
        [CommandArgument(0, "<CONTENT>")] [Description("Content folder (one subfolder per asset type), or with --bundles a folder of built bundles")]
        public string Content { get; set; } = "";

        [CommandOption("--out <FOLDER>")] [Description("Publish folder the update server serves (its android/ holds the record and the packs)")]
        public string Output { get; set; } = "";

        [CommandOption("--package <FOLDER>")] [Description("Also write the package: Resources/ text resources and StreamingAssets/android/ packaged files")]
        public string? Package { get; set; }

        /// <summary>
        /// With this set, the bundling step is skipped, so --plain-scripts and --key-list have no
        /// effect: they are read just there.
        /// </summary>
        [CommandOption("--bundles")] [Description("CONTENT already holds built bundles")]
        public bool Bundles { get; set; }

        [CommandOption("--changes <FILE>")] [Description("Resource paths that changed, one a line (gui/login); default: every bundle that differs from the last publish")]
        public string? Changes { get; set; }

        [CommandOption("--split <FILE>")] [Description("Split plan (JSON: version, res_list of id, minLevel, maxLevel, resName, paths)")]
        public string? Split { get; set; }

        [CommandOption("--preload <FILE>")] [Description("Resource paths to preload, one a line")]
        public string? Preload { get; set; }

        /// <summary>
        /// Validate and Execute do not use this value alone to find the key; they go through
        /// KeyFile, which falls back to the environment variable when the option is absent.
        /// </summary>
        [CommandOption("--key <FILE>")] [Description("Private key that signs the packs (default: $" + KeyFiles.ENV_SIGNING_KEY_FILE + "); without it --unsigned is needed")]
        public string? Key { get; set; }

        [CommandOption("--unsigned")] [Description("Publish the packs without signatures (clients with a public key refuse them)")]
        public bool Unsigned { get; set; }

        /// <summary>The signing key file: --key, else the environment's.</summary>
        public string? KeyFile => Key ?? (Environment.GetEnvironmentVariable(KeyFiles.ENV_SIGNING_KEY_FILE) is { Length: > 0 } f ? f : null);

        [CommandOption("--stream-lz4")] [Description("Packaged files as LZ4 blocks (packages without split resources); default LZMA")]
        public bool StreamLz4 { get; set; }

        [CommandOption("--platform <NAME>")] [DefaultValue("default")] [Description("Platform label of a first record")]
        public string Platform { get; set; } = "default";

        [CommandOption("--plain-scripts")] [Description("Leave every script pack plain")]
        public bool PlainScripts { get; set; }

        [CommandOption("--key-list <WORDS>")] [Description("Script-pack key words the account server hands out")]
        public string? KeyList { get; set; }

        /// <summary>
        /// Runs before Execute, which relies on it: the key file may be dereferenced there without
        /// a null check because the combination of no key and no --unsigned is refused here.
        /// </summary>
        public override ValidationResult Validate()
        {
            if (!Directory.Exists(Content)) return ValidationResult.Error($"folder '{Content}' does not exist");
            // An option, unlike a required argument, may be left out, in which case it keeps its
            // empty default; this check is what makes --out mandatory.
            if (Output.Length == 0) return ValidationResult.Error("give the publish folder with --out");
            // These three are optional, so null is skipped and just the named files are checked. A
            // mistyped path is then reported before any bundling time is spent.
            foreach (var f in new[] { Changes, Split, Preload })
                if (f != null && !File.Exists(f)) return ValidationResult.Error($"file '{f}' does not exist");
            if (Platform.Contains(';') || Platform.Contains('\n')) return ValidationResult.Error("the platform name may not hold ';' or line breaks");
            // Packs carry scripts: publishing them unsigned is a choice to make out loud.
            if (KeyFile == null && !Unsigned)
                return ValidationResult.Error("no signing key: give --key FILE (or $" + KeyFiles.ENV_SIGNING_KEY_FILE + "), or --unsigned to publish unsigned packs");
            // Tests Key and not KeyFile on purpose: a signing key set in the environment does not
            // clash with --unsigned, which then simply wins. An explicit --key beside --unsigned
            // is a contradiction and is refused.
            if (Key != null && Unsigned) return ValidationResult.Error("--key and --unsigned exclude each other");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        var settings = s.LoadSettings();
        // Loaded ahead of bundling, so an unreadable key fails at once and not after a long build.
        // With --unsigned the key is null, which a using declaration accepts, and null is also
        // what marks the run as unsigned further down.
        using var key = s.Unsigned ? null : KeyFiles.Load(s.KeyFile!);
        if (key == null) ToolConsole.Warn("--unsigned: the packs are published without signatures; clients with a public key will refuse them");

        string bundles = s.Content;
        // Stays null unless this run creates a folder of its own. The cleanup depends on that:
        // assigning the caller's folder here would get it deleted.
        string? staging = null;
        try
        {
            if (!s.Bundles)
            {
                // Assigned before the build starts, so a build that fails halfway is still cleaned
                // up.
                staging = Path.Combine(Path.GetTempPath(), "qbpublish-bundles-" + Guid.NewGuid().ToString("N"));
                var bundler = new ContentBundler(s.Content, settings) { EncipherScripts = !s.PlainScripts, KeyList = EncipherScriptsCommand.ParseKeyList(s.KeyList) };
                // The plan supplies the total for the progress display; the build itself reports
                // how many bundles are done.
                int planned = bundler.Plan().Count;
                ToolConsole.WithProgress("bundling " + s.Content, planned, report => bundler.Build(staging, (done, _) => report(done)));
                // From here on the publisher reads the staged bundles instead of the content
                // folder.
                bundles = staging;
            }
            // Null and empty mean different things here. Changes stays null without --changes,
            // which asks for a comparison with the last publish, whereas a file with no lines
            // gives an empty list. Preload has no such distinction and falls back to an empty
            // list. A null PackageFolder means no package is wanted.
            var publisher = new Publisher
            {
                BundleFolder = bundles,
                PublishFolder = s.Output,
                BundleExtension = settings.BundleExtension,
                PackageFolder = s.Package,
                Changes = s.Changes != null ? File.ReadAllLines(s.Changes) : null,
                Split = s.Split != null ? SplitPlan.Read(s.Split) : null,
                Preload = s.Preload != null ? File.ReadAllLines(s.Preload) : Array.Empty<string>(),
                SigningKey = key,
                StreamLz4 = s.StreamLz4,
                Platform = s.Platform,
                Log = ToolConsole.Info,
            };
            var result = publisher.Run();
            // The values are escaped because Spectre treats square brackets in table cells as
            // markup, and paths or record text may contain them.
            var t = new Table().AddColumn("published").AddColumn("");
            t.AddRow("record", Markup.Escape(result.Record.GetData()));
            t.AddRow("update pack", Markup.Escape(result.UpdatePack ?? "(none)"));
            t.AddRow("changed", Markup.Escape(result.Changed.Count == 0 ? "(none)" : string.Join(", ", result.Changed)));
            // Split packs come back as paths; the folder part is cut off to keep the row short.
            t.AddRow("split packs", Markup.Escape(result.SplitPacks.Count == 0 ? "(none)" : string.Join(", ", result.SplitPacks.Select(Path.GetFileName))));
            t.AddRow("signed", key != null ? "yes" : "no");
            // Shown just when a package was requested, as the count has no meaning otherwise.
            if (s.Package != null) t.AddRow("package", Markup.Escape($"{s.Package}: {result.PackagedFiles} packaged files"));
            ToolConsole.Current.Write(t);
            return 0;
        }
        finally
        {
            // Runs on success and failure alike. An IOException during deletion is ignored, so a
            // leftover temporary folder neither fails a finished publish nor masks the error that
            // ended it.
            if (staging != null) try { Directory.Delete(staging, true); } catch (IOException) { }
        }
    }
}
