/*
 * Creates, advances and prints version record files from the command line. `New` builds a record
 * from scratch, `Add` derives the next one from the record on disk, and `Show` only reads. All
 * three share `UrlSettings` for the file argument, while `Read` and `Write` are the way to and
 * from disk. Settings are validated before a command's `Execute` runs, so the commands rely on
 * those checks. In `New` and `Add`, version numbers are set first, then the displayed versions
 * given as options, then the size entry and the URLs.
 */
using System.ComponentModel;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool version new|add|show: writes and advances version records.</summary>
public static class VersionCommands
{
    public static void Register(IConfigurator config) =>
        config.AddBranch<CommandSettings>("version", b =>
        {
            b.SetDescription("Version records (versionInfo): create, advance by one resource version, show");
            b.AddCommand<New>("new").WithDescription("Writes a first record: application 1 (1.0), resources 1 (1.1.1)")
                .WithExample("version", "new", "out/versionInfo.txt", "--platform", "android");
            b.AddCommand<Add>("add").WithDescription("Advances a record by one resource version with its pack size")
                .WithExample("version", "add", "out/versionInfo.txt", "--pack", "out/update_res.upk2");
            b.AddCommand<Show>("show").WithDescription("Prints a record");
        });

    public class UrlSettings : CommandSettings
    {
        [CommandArgument(0, "<FILE>")] [Description("Version record file")]
        public string File { get; set; } = "";

        [CommandOption("--host <URL>")] [Description("Replacement account server base URL")]
        public string? Host { get; set; }

        [CommandOption("--version-url <URL>")] [Description("Replacement version-record base URL")]
        public string? VersionUrl { get; set; }

        [CommandOption("--res-update-url <URL>")] [Description("Replacement update-pack base URL")]
        public string? ResUpdateUrl { get; set; }

        [CommandOption("--app-show <VERSION>")] [Description("Displayed application version (dotted numbers)")]
        public string? AppShow { get; set; }

        [CommandOption("--update-show <VERSION>")] [Description("Displayed resource version (dotted numbers)")]
        public string? UpdateShow { get; set; }

        /// <summary>
        /// Options left out are null and skip their check. The checks on versions and URLs live
        /// here so that the derived settings get them by calling `base.Validate()`.
        /// </summary>
        public override ValidationResult Validate()
        {
            foreach (var v in new[] { AppShow, UpdateShow })
                if (v != null && !IsDotted(v)) return ValidationResult.Error($"'{v}' is not a dotted version such as 1.2.3");
            foreach (var u in new[] { Host, VersionUrl, ResUpdateUrl })
                if (u != null && (u.Contains('"') || u.Contains('\n') || u.Contains('\r')))
                    return ValidationResult.Error("a URL may not hold quotes or line breaks");
            return ValidationResult.Success();
        }

        /// <summary>
        /// Each part between dots must be non-empty ASCII digits: "1.2.3" and "7" pass, while
        /// "1..2", "1.2b" and an empty text fail, the last because it splits into one empty part.
        /// </summary>
        private static bool IsDotted(string v) => v.Split('.').All(p => p.Length > 0 && p.All(char.IsAsciiDigit));

        /// <summary>URLs given on the command line, else those of the previous record.</summary>
        public void ApplyUrls(VersionInfo v, VersionInfo? last) =>
            v.UpdateBaseUrl(Host ?? last?.host, VersionUrl ?? last?.versionURL, ResUpdateUrl ?? last?.resUpdateURL);
    }

    public sealed class NewSettings : UrlSettings
    {
        [CommandOption("--platform <NAME>")] [DefaultValue("default")]
        public string Platform { get; set; } = "default";

        [CommandOption("--force")] [Description("Replace an existing record")]
        public bool Force { get; set; }

        /// <summary>
        /// Checks its own option first, then the inherited ones; dropping the base call would let
        /// malformed versions and URLs through.
        /// </summary>
        public override ValidationResult Validate()
        {
            if (Platform.Contains(';') || Platform.Contains('\n')) return ValidationResult.Error("the platform name may not hold ';' or line breaks");
            return base.Validate();
        }
    }

    public sealed class AddSettings : UrlSettings
    {
        [CommandOption("--size <BYTES>")] [Description("Download size of the new version's pack")]
        public int? Size { get; set; }

        [CommandOption("--pack <FILE>")] [Description("The new version's pack; its length is the size")]
        public string? Pack { get; set; }

        [CommandOption("--new-app")] [Description("The release also replaces the application package")]
        public bool NewApp { get; set; }

        public override ValidationResult Validate()
        {
            // The two null tests are equal when both options are missing or both are given, so
            // this refuses either case and `Add` can count on having one source for the size.
            if ((Size == null) == (Pack == null)) return ValidationResult.Error("give the pack size with exactly one of --size and --pack");
            // With `--pack` the size is null, and comparing null with 0 yields false, so the check
            // passes.
            if (Size < 0) return ValidationResult.Error("--size must not be negative");
            // `File` alone would mean the inherited string property here, hence the full
            // `System.IO.File`.
            if (Pack != null && !System.IO.File.Exists(Pack)) return ValidationResult.Error($"pack '{Pack}' does not exist");
            return base.Validate();
        }
    }

    /// <summary>
    /// Loads a record for `Add` and `Show`; a missing file becomes a `ToolException` naming it.
    /// </summary>
    internal static VersionInfo Read(string file)
    {
        if (!System.IO.File.Exists(file)) throw new ToolException($"version record '{file}' does not exist");
        var v = new VersionInfo();
        v.SetData(System.IO.File.ReadAllText(file));
        return v;
    }

    /// <summary>Writes through a temporary file so a failed write never leaves half a record.</summary>
    internal static void Write(string file, VersionInfo v)
    {
        // The full path is taken first because a bare file name such as "versionInfo.txt" has no
        // folder part of its own.
        if (Path.GetDirectoryName(Path.GetFullPath(file)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // The temporary file sits in the record's own folder, so the move that follows is a rename
        // within one volume.
        var tmp = file + ".tmp";
        // UTF-8 without a byte order mark, so the file starts directly with the record's text.
        System.IO.File.WriteAllText(tmp, v.GetData(), new System.Text.UTF8Encoding(false));
        System.IO.File.Move(tmp, file, overwrite: true);
    }

    public sealed class New : Command<NewSettings>
    {
        public override int Execute(CommandContext context, NewSettings s, CancellationToken cancellationToken)
        {
            if (System.IO.File.Exists(s.File) && !s.Force)
                throw new ToolException($"version record '{s.File}' exists; use --force to replace it or 'version add' to advance it");
            var v = new VersionInfo { platform = s.Platform };
            // The displayed versions are set after `InitVersion`, so that the values given as
            // options are the ones that stay.
            v.InitVersion();
            if (s.AppShow != null) v.appShowVersion = s.AppShow;
            if (s.UpdateShow != null) v.updateShowVersion = s.UpdateShow;
            // The first version is listed with size 0, as there is no earlier version to download
            // an update from.
            v.AddVersionSize(v.resVersion, 0);
            s.ApplyUrls(v, null);
            Write(s.File, v);
            ToolConsole.Info(v.GetData());
            return 0;
        }
    }

    public sealed class Add : Command<AddSettings>
    {
        public override int Execute(CommandContext context, AddSettings s, CancellationToken cancellationToken)
        {
            var last = Read(s.File);
            // `Validate` has ensured that `Pack` is set when `Size` is null. The length is held as
            // a long so that a pack of, say, 3,000,000,000 bytes is refused by the next line
            // instead of overflowing in the cast to int below.
            long size = s.Size ?? new FileInfo(s.Pack!).Length;
            if (size > int.MaxValue) throw new ToolException($"a pack of {size} bytes is larger than a version record can list");
            var next = last.Clone();
            // Each change is computed from `last`, which stays as read, and applied to the clone.
            // The version must advance before `AddVersionSize`, because the size is filed under
            // the new `resVersion`.
            next.ChangeUpdateVersion(last);
            next.ChangeUpdateShowVersion(last, s.NewApp);
            if (s.NewApp)
            {
                next.ChangeAppVersion(last);
                next.ChangeAppShowVersion(last);
            }
            // Explicit displayed versions come after the automatic steps and so replace their
            // results.
            if (s.AppShow != null) next.appShowVersion = s.AppShow;
            if (s.UpdateShow != null) next.updateShowVersion = s.UpdateShow;
            next.AddVersionSize(next.resVersion, (int)size);
            s.ApplyUrls(next, last);
            Write(s.File, next);
            ToolConsole.Info(next.GetData());
            return 0;
        }
    }

    public sealed class Show : Command<UrlSettings>
    {
        public override int Execute(CommandContext context, UrlSettings s, CancellationToken cancellationToken)
        {
            var v = Read(s.File);
            var t = new Table().AddColumn("field").AddColumn("value");
            t.AddRow("platform", Markup.Escape(v.platform));
            t.AddRow("application", Markup.Escape($"{v.appVersion} ({v.appShowVersion})"));
            t.AddRow("resources", Markup.Escape($"{v.resVersion} ({v.updateShowVersion})"));
            // `_upVersions` and `_upVersionsSize` are parallel lists: the same index gives a
            // version and its size.
            for (int i = 0; i < v._upVersions.Count; i++)
                t.AddRow($"version {v._upVersions[i]}", $"{v._upVersionsSize[i]} bytes");
            // Empty URLs get no row. Values are escaped because the table would otherwise read
            // square brackets as markup.
            foreach (var (k, u) in new[] { ("host", v.host), ("versionURL", v.versionURL), ("resUpdateURL", v.resUpdateURL) })
                if (!string.IsNullOrEmpty(u)) t.AddRow(k, Markup.Escape(u));
            ToolConsole.Current.Write(t);
            return 0;
        }
    }
}
