/*
 * Compresses or decompresses one file as an LZMA stream whose header carries the original length,
 * so no size option is needed. Both commands borrow their arguments and input check from the LZ4
 * commands, and adapt LZMATool's progress callback to the console display. They differ in scale:
 * compressing counts input bytes, decompressing counts percent.
 */
using LzmaLib;
using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>qbtool lzma compress|decompress IN OUT: single files in the 9-byte-header LZMA layout.</summary>
public static class LzmaCommands
{
    public static void Register(IConfigurator config) =>
        config.AddBranch<CommandSettings>("lzma", b =>
        {
            b.SetDescription("Single files as LZMA streams with the 9-byte header (properties, 4-byte length)");
            b.AddCommand<Compress>("compress").WithDescription("Compresses IN into OUT");
            b.AddCommand<Decompress>("decompress").WithDescription("Decompresses IN into OUT");
        });

    public sealed class Compress : Command<Lz4Commands.FileSettings>
    {
        public override int Execute(CommandContext context, Lz4Commands.FileSettings s, CancellationToken cancellationToken)
        {
            ToolConsole.WithProgress("lzma " + s.Input, new FileInfo(s.Input).Length, report =>
            {
                LZMATool.Compress(s.Input, s.Output, new CCodeProgress((_, done) => report(done)));
                // The value has no meaning; the progress helper expects a function that returns
                // something.
                return 0;
            });
            return 0;
        }
    }

    public sealed class Decompress : Command<Lz4Commands.FileSettings>
    {
        public override int Execute(CommandContext context, Lz4Commands.FileSettings s, CancellationToken cancellationToken)
        {
            try
            {
                // The original length is not known before the header is read, so the display runs
                // to a fixed 100.
                ToolConsole.WithProgress("unlzma " + s.Input, 100, report =>
                {
                    // Multiplying before dividing keeps the integer percentage from collapsing to
                    // 0: 512 of 2048 bytes gives 51200 / 2048 = 25. A total of 0 reports 100
                    // directly, which avoids dividing by zero.
                    LZMATool.DeCompress(s.Input, s.Output, new CCodeProgress((total, done) => report(total == 0 ? 100 : done * 100 / total)));
                    return 0;
                });
            }
            catch (InvalidDataException)
            {
                // A half-written output is worse than none.
                File.Delete(s.Output);
                // A bare throw keeps the original stack trace, and the command still fails after
                // the cleanup.
                throw;
            }
            return 0;
        }
    }
}
