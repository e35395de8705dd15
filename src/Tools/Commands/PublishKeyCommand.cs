/*
 * Creates a key pair for signing packs and spreads its two halves: the private key goes to a file,
 * the public key to the console and, if a package is named, into that package's settings. KeyFiles
 * does the work; Execute picks the path and keeps the order, generating first and changing the
 * settings afterwards.
 */
using System.ComponentModel;
using Quennbrook.Tools.Publishing;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool keygen [PRIVATE_KEY_FILE] [--package PKG]: a new pack-signing key pair.</summary>
public sealed class PublishKeyCommand : Command<PublishKeyCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<PublishKeyCommand>("keygen")
            .WithDescription("Makes a pack-signing key pair (ECDSA P-256): the private key goes to a file outside any repository, the public key into the package's settings")
            .WithExample("keygen", "--package", "build/package");

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "[PRIVATE_KEY_FILE]")] [Description("Where the private key is written (default: the user's configuration folder)")]
        public string? KeyFile { get; set; }

        [CommandOption("--package <FOLDER>")] [Description("Package whose settings.json receives the public key")]
        public string? Package { get; set; }

        [CommandOption("--publish <FOLDER>")] [Description("Publish folder (the key may not be written inside it)")]
        public string? Publish { get; set; }

        [CommandOption("--force")] [Description("Replace an existing key file")]
        public bool Force { get; set; }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        var path = s.KeyFile ?? KeyFiles.DefaultPrivateKeyPath;
        // The package and publish folders are passed along with the path so that the key's
        // location can be checked against them. If this throws, for instance over an existing file
        // without --force, the package's settings have not been touched.
        var publicKey = KeyFiles.Generate(path, s.Force, s.Package, s.Publish);
        ToolConsole.Info("private key written to " + Path.GetFullPath(path) + " (owner-only; never commit or ship it)");
        if (s.Package != null)
        {
            var settings = Path.Combine(s.Package, BuildSettings.FILE_NAME);
            // Must use the key returned just above, since the packs will be signed with its
            // private half.
            KeyFiles.SetPublicKeySetting(settings, publicKey);
            ToolConsole.Info("public key set as \"" + PackSignature.KEY_PACK_PUBLIC_KEY + "\" in " + settings);
        }
        // Printed with or without --package, so the key can also be entered in a settings file by
        // hand.
        ToolConsole.Info("public key: " + publicKey);
        return 0;
    }
}
