using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Commands;

/// <summary>Every server mode of qbserver. A new mode is one class in this folder and one line here.</summary>
public static class CommandList
{
    public static readonly Action<IConfigurator>[] All =
    {
        UpdateCommand.Register,
        Game.GameCommand.Register,
        Account.AccountCommand.Register,
        Voice.VoiceCommand.Register,
    };
}
