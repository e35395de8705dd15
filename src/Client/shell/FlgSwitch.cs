/// <summary>The restart step the main loop runs next.</summary>
public enum FlgSwitch
{
    None = 0,
    Clear = 1,
    Init = 2,
}
