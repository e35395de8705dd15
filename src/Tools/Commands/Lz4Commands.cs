/*
 * Compresses or decompresses one file as a bare LZ4 block. Such a block does not record its
 * original length, so the two directions are tied together by a number: compress prints the
 * length, and decompress demands it back through --size. Both leave the file work to LZ4Tool.
 */
using System.ComponentModel;
using LzmaLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool lz4 compress|decompress IN OUT: single files as one LZ4 raw block.</summary>
public static class Lz4Commands
{
    public static void Register(IConfigurator config) =>
        config.AddBranch<CommandSettings>("lz4", b =>
        {
            b.SetDescription("Single files as one LZ4 raw block (no frame, no size: decompressing needs --size)");
            b.AddCommand<Compress>("compress").WithDescription("Compresses IN into OUT");
            b.AddCommand<Decompress>("decompress").WithDescription("Decompresses IN into OUT");
        });

    /// <summary>
    /// Left unsealed because the decompress settings extend it; the LZMA commands use it as it
    /// stands.
    /// </summary>
    public class FileSettings : CommandSettings
    {
        [CommandArgument(0, "<IN>")] public string Input { get; set; } = "";
        [CommandArgument(1, "<OUT>")] public string Output { get; set; } = "";

        public override ValidationResult Validate() =>
            File.Exists(Input) ? ValidationResult.Success() : ValidationResult.Error($"input '{Input}' does not exist");
    }

    public sealed class DecompressSettings : FileSettings
    {
        [CommandOption("--size <BYTES>")] [Description("Length of the original file (a raw block does not hold it)")]
        public int? Size { get; set; }

        public override ValidationResult Validate()
        {
            // A missing option is null, which does not match ">= 0", so one test rejects both an
            // absent and a negative size. Zero is accepted, for an empty original.
            if (Size is not >= 0) return ValidationResult.Error("give the original length with --size");
            return base.Validate();
        }
    }

    public sealed class Compress : Command<FileSettings>
    {
        public override int Execute(CommandContext context, FileSettings s, CancellationToken cancellationToken)
        {
            // The returned number is the length of the input, not of the output; the output's
            // length is read back from disk for the message.
            int n = LZ4Tool.Compress(s.Input, s.Output);
            ToolConsole.Info($"{s.Input}: {n} bytes -> {new FileInfo(s.Output).Length} bytes (decompress with --size {n})");
            return 0;
        }
    }

    public sealed class Decompress : Command<DecompressSettings>
    {
        public override int Execute(CommandContext context, DecompressSettings s, CancellationToken cancellationToken)
        {
            // Validate has already refused a null size, which is what makes the "!" hold.
            LZ4Tool.DeCompress(s.Input, s.Output, s.Size!.Value);
            return 0;
        }
    }
}
