namespace Quennbrook.Engine;

/// <summary>The shaders of image effects and projectors.</summary>
public static class EffectShaders
{
    /// <summary>Two passes over "_MainTex": 0 blurs across, 1 down.</summary>
    public const string BlurName = "Hidden/BlurEffect";

    /// <summary>Darkens receivers by the alpha of "_ShadowTex" where the projector's picture falls.</summary>
    public const string ProjectorShadowName = "Projector/Shadow";
}
