using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>Plays a named interface sound when the button it sits on is clicked.</summary>
public sealed class UIOnclickSound : Component, IUIEventTarget
{
    /// <summary>Name of the interface sound (under the interface sound folder), set in the layout.</summary>
    public string soundName = string.Empty;

    public void HandleUIEvent(in UIEvent e)
    {
        if (e.Kind == UIEventKind.Click) SoundManager.instance.PlayAudio(soundName);
    }
}
