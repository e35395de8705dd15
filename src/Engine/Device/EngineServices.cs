namespace Quennbrook.Engine;

/// <summary>
/// The per-frame and quit duties of the engine's services (web requests, resource loads, audio).
/// The loop pumps them every frame; hosts call <see cref="Quit"/> when the program ends.
/// </summary>
public static class EngineServices
{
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
