/*
 * Converts a single script pack between its plain and enciphered forms. Execute derives a working
 * key from the build settings and the optional key words, reads the whole input into memory, and
 * runs ScriptPackCipher in the chosen direction. Both directions need the same key and the same
 * cycle constant, so a pack must be deciphered with the settings and words it was enciphered with.
 * The key-word parser is shared with the bundle and publish commands.
 */
using System.ComponentModel;
using Quennbrook.Tools.Building;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool encipher-scripts PACK OUT [--key-list w0,w1,w2,w3]: an enciphered script pack from a plain one.</summary>
public sealed class EncipherScriptsCommand : Command<EncipherScriptsCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<EncipherScriptsCommand>("encipher-scripts")
            .WithDescription("Enciphers a plain script pack bundle whole and wraps it in an outer bundle, with the key the client assembles")
            .WithExample("encipher-scripts", "bundles/lua/lua.qbb", "out/lua/lua.qbb")
            .WithExample("encipher-scripts", "bundles/lua/net/net.qbb", "out/lua/net/net.qbb", "--key-list", "0x1,0x2,0x3,0x4");

    public sealed class Settings : BuildSettingsOptions
    {
        [CommandArgument(0, "<PACK>")] [Description("Plain script pack bundle")]
        public string Input { get; set; } = "";

        [CommandArgument(1, "<OUT>")] [Description("Enciphered pack bundle to write")]
        public string Output { get; set; } = "";

        [CommandOption("--key-list <WORDS>")]
        [Description("The four key words the account server hands out (updates on); default: the built-in words")]
        public string? KeyList { get; set; }

        [CommandOption("--decipher")] [Description("Turn an enciphered pack back into the plain one")]
        public bool Decipher { get; set; }

        public override ValidationResult Validate() =>
            File.Exists(Input) ? ValidationResult.Success() : ValidationResult.Error($"input '{Input}' does not exist");
    }

    /// <summary>
    /// Null stays null, which lets the callers pass on "no words given" without a special case.
    /// Text that BuildSettings cannot parse becomes a ToolException naming the option, so the user
    /// sees which argument to correct; "0x1,0x2,0x3,0x4" is a well-formed list.
    /// </summary>
    internal static uint[]? ParseKeyList(string? text)
    {
        if (text == null) return null;
        try { return BuildSettings.ParseWordList(text); }
        catch (BuildSettingsException) { throw new ToolException("--key-list must be four 32-bit words, decimal or 0x hexadecimal, joined with ','"); }
    }

    public override int Execute(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        var settings = s.LoadSettings();
        // Settings and key words are resolved before the input is read, so a bad --key-list stops
        // the run early.
        var key = ScriptPackCipher.WorkingKey(settings, ParseKeyList(s.KeyList));
        var input = File.ReadAllBytes(s.Input);
        byte[] output;
        if (s.Decipher) output = ScriptPackCipher.Decipher(input, key, settings.PackCycleConstant);
        else output = ScriptPackCipher.Encipher(input, Engine.Bundle.ReadBytes(input).Name, key, settings.PackCycleConstant);
        // Reached after the conversion has succeeded, so a failed one creates neither the folder
        // nor the file.
        if (Path.GetDirectoryName(Path.GetFullPath(s.Output)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        File.WriteAllBytes(s.Output, output);
        ToolConsole.Info($"{s.Output}: {output.Length} bytes");
        return 0;
    }
}
