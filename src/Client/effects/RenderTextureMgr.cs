/*
 * Each texture is made on demand, shared until it is disposed, and made again by the next Create
 * call. The blur texture is also created with the component, and destroying the component releases
 * both.
 */
using Quennbrook.Engine;

/// <summary>Two screen-sized render textures shared by the scripts: half size for blurred backgrounds, two thirds for captures.</summary>
public sealed class RenderTextureMgr : Component
{
    public static RenderTextureMgr? instance { get; private set; }

    public RenderTexture? screenBlurRT;
    public RenderTexture? screenRT;

    protected override void OnCreated()
    {
        instance = this;
        if (screenBlurRT == null) CreateScreenBlurRT();
    }

    public RenderTexture? CreateScreenBlurRT()
    {
        // A live texture is returned at the size it was made with; after a change of screen size,
        // dispose it first to get a matching one.
        if (screenBlurRT is { IsUnloaded: false }) return screenBlurRT;
        screenBlurRT = Make(Screen.Width / 2, Screen.Height / 2, "ScreenBlurRT");
        return screenBlurRT;
    }

    public RenderTexture? CreateScreenRT()
    {
        if (screenRT is { IsUnloaded: false }) return screenRT;
        // Multiplying before the integer division matters: 2 * 1000 / 3 is 666, while 2 / 3 alone
        // would be 0.
        screenRT = Make(2 * Screen.Width / 3, 2 * Screen.Height / 3, "ScreenRT");
        return screenRT;
    }

    public void DisposeScreenBlurRT() => Dispose(ref screenBlurRT);

    public void DisposeScreenRT() => Dispose(ref screenRT);

    public void Clear()
    {
        DisposeScreenBlurRT();
        DisposeScreenRT();
    }

    private static RenderTexture? Make(int width, int height, string name)
    {
        // Halving a screen 1 pixel wide gives 0, which ends up here as well.
        if (width <= 0 || height <= 0)
        {
            GLogger.LogError("RenderTextureMgr: refused a {0} of size {1}x{2} (the screen is {3}x{4})", name, width, height, Screen.Width, Screen.Height);
            return null;
        }
        var rt = new RenderTexture(width, height, 24, RenderTextureFormat.ARGB32, name: name)
        {
            Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear,
        };
        rt.Create();
        return rt;
    }

    /// <summary>
    /// Taking the field by ref lets it be nulled, so a repeated call does nothing.
    /// </summary>
    private static void Dispose(ref RenderTexture? rt)
    {
        if (rt is { IsUnloaded: false }) rt.Unload();
        rt = null;
    }

    protected override void OnDestroyed()
    {
        Clear();
        if (instance == this) instance = null;
    }
}
