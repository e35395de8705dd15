namespace Quennbrook.Engine;

/// <summary>
/// The per-frame and quit duties of the engine's services (web requests, resource loads, audio). The services
/// attach themselves to the loop when first used; hosts call <see cref="Attach"/> when they start
/// and <see cref="Quit"/> when the program ends.
/// </summary>
public static class EngineServices
{
    private static readonly Action s_pump = Pump;

    /// <summary>Hooks <see cref="Pump"/> to the end of every frame; safe to call again (also after a world reset).</summary>
    public static void Attach()
    {
        World.FrameUpdated -= s_pump;
        World.FrameUpdated += s_pump;
    }

    /// <summary>One frame of the services: finished transfers and their sinks, audio play positions.</summary>
    public static void Pump()
    {
        WebRequest.PumpAll();
        BuiltinResources.PumpAll();
        AudioDevices.Current.Advance(Clock.UnscaledDelta);
    }

    /// <summary>Stops transfers, saves the preference store and closes the audio device.</summary>
    public static void Quit()
    {
        WebRequest.AbortAll();
        Preferences.Save();
        AudioDevices.Close();
    }
}
