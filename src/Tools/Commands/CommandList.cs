using Spectre.Console.Cli;

namespace Quennbrook.Tools.Commands;

/// <summary>Every command of qbtool. A new command is one class in this folder and one line here.</summary>
public static class CommandList
{
    public static readonly Action<IConfigurator>[] All =
    {
        BundleCommand.Register,
        PackCommand.Register,
        UnpackCommand.Register,
        Lz4Commands.Register,
        LzmaCommands.Register,
        VersionCommands.Register,
        EncipherScriptsCommand.Register,
        XxteaCommands.Register,
        AtlasCommand.Register,
        TerrainCommand.Register,
        PublishCommand.Register,
        PublishKeyCommand.Register,
        PackageCommand.Register,
    };
}
