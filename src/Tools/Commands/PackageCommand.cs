/*
 * Produces the files that ship inside a package, without leaving anything published. It does so by
 * running a real publish into a throwaway work folder: ContentBundler builds the bundles there,
 * Publisher reads them and publishes beside them, and the package folder is the one output outside
 * it. The work folder is removed whether the run succeeds or fails.
 */
using System.ComponentModel;
using Quennbrook.Tools.Building;
using Quennbrook.Tools.Publishing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>
/// qbtool package CONTENT OUT: the package's built-in resources and packaged files alone, as a
/// first publish of CONTENT would write them, with nothing published (the program's build uses it).
/// </summary>
public sealed class PackageCommand : Command<PackageCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<PackageCommand>("package")
            .WithDescription("Writes a package's built-in resources (version record, file lists, loading screen and font bundles) and packaged files from a content folder, without publishing")
            .WithExample("package", "game/content", "build/package");

    public sealed class Settings : BuildSettingsOptions
    {
        [CommandArgument(0, "<CONTENT>")] [Description("Content folder, one subfolder per asset type")]
        public string Content { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Package folder (its Resources/ and StreamingAssets/ are written)")]
        public string Output { get; set; } = "";

        [CommandOption("--preload <FILE>")] [Description("Resource paths to preload, one a line")]
        public string? Preload { get; set; }

        public override ValidationResult Validate()
        {
            if (!Directory.Exists(Content)) return ValidationResult.Error($"folder '{Content}' does not exist");
            if (Preload != null && !File.Exists(Preload)) return ValidationResult.Error($"file '{Preload}' does not exist");
            return ValidationResult.Success();
        }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        var settings = s.LoadSettings();
        // The random part gives each run its own folder, so two builds running at once do not
        // write into one another's files.
        string work = Path.Combine(Path.GetTempPath(), "qbpackage-" + Guid.NewGuid().ToString("N"));
        try
        {
            string bundles = Path.Combine(work, "bundles");
            // No script options are set here, so the bundler's own defaults decide how script
            // packs are treated.
            var bundler = new ContentBundler(s.Content, settings);
            int planned = bundler.Plan().Count;
            ToolConsole.WithProgress("bundling " + s.Content, planned, report => bundler.Build(bundles, (done, _) => report(done)));
            // The publish folder lies in the new work folder and so holds no earlier publish;
            // pointing it at a lasting folder would make the result depend on what was published
            // before. No signing key is set either. Without --preload the list is empty, not null.
            var result = new Publisher
            {
                BundleFolder = bundles,
                PublishFolder = Path.Combine(work, "publish"),
                BundleExtension = settings.BundleExtension,
                PackageFolder = s.Output,
                Preload = s.Preload != null ? File.ReadAllLines(s.Preload) : Array.Empty<string>(),
            }.Run();
            ToolConsole.Info($"package {s.Output}: version {result.Record.resVersion}, {result.PackagedFiles} packaged files");
            return 0;
        }
        finally
        {
            // An IOException is swallowed so that a locked file does not hide the real outcome. It
            // also covers a failure before the folder was created, since
            // DirectoryNotFoundException is an IOException.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }
}
