using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// A scene's light and fog, set in its file. Applied to <see cref="SceneLighting"/> when the
/// component is enabled, so loading a scene brings its atmosphere with it.
/// </summary>
public sealed class LightingSettings : Component
{
    public bool fogEnabled = true;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStart = 10f;
    public float fogEnd = 100f;
    public float fogDensity = 0.01f;
    public Color ambientColor = new(0.35f, 0.35f, 0.4f, 1f);

    /// <summary>Direction the main light shines in; need not be normalised.</summary>
    public Vector3 lightDirection = new(-0.4f, -1f, -0.3f);
    public Color lightColor = new(1f, 0.96f, 0.9f, 1f);

    protected internal override void OnEnabled() => Apply();

    public void Apply()
    {
        SceneLighting.FogEnabled = fogEnabled;
        SceneLighting.FogMode = fogMode;
        SceneLighting.FogColor = fogColor;
        SceneLighting.FogStart = fogStart;
        SceneLighting.FogEnd = fogEnd;
        SceneLighting.FogDensity = fogDensity;
        SceneLighting.AmbientColor = ambientColor;
        SceneLighting.LightDirection = lightDirection == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(lightDirection);
        SceneLighting.LightColor = lightColor;
    }
}
