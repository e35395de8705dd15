using System.ComponentModel;
using ResourceLib;
using Spectre.Console.Cli;

namespace Quennbrook.Tools;

/// <summary>Options every command that needs build settings shares.</summary>
public class BuildSettingsOptions : CommandSettings
{
    [CommandOption("--settings <FILE>")]
    [Description("Build settings file (keys, secrets, bundle extension); default: the package's settings.json. Environment variables override it.")]
    public string? SettingsFile { get; set; }

    /// <summary>The settings in force for this command; never printed.</summary>
    public BuildSettings LoadSettings()
    {
        if (SettingsFile != null && !File.Exists(SettingsFile))
            throw new ToolException($"settings file '{SettingsFile}' does not exist");
        var s = BuildSettings.Load(SettingsFile);
        BuildSettings.Use(s);
        return s;
    }
}
