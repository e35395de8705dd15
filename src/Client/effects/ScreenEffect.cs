/*
 * Draws a timed colour overlay driven by one coroutine per Fade call. Fade makes sure the shared
 * static material exists, then starts Run, which steps through fade-in, middle callback, hold,
 * fade-out and end callback. Each step waits for the end of the frame and has Draw put one quad
 * over the picture, so the overlay vanishes as soon as the drawing stops. Callers reach the
 * component through the instance getter, which replaces it after destruction.
 */
using System.Collections;
using Quennbrook.Engine;
using Quennbrook.Lua;

namespace Core;

/// <summary>
/// Full-screen colour fades: in to the colour's alpha, a call at the darkest point, a hold, out
/// again, a call at the end. Drawn over everything at the end of each frame.
/// </summary>
public sealed class ScreenEffect : Component
{
    private static ScreenEffect? s_instance;
    private static Material? _material;

    /// <summary>The one fader, on a hidden object kept across scene loads; made on first use.</summary>
    public static ScreenEffect instance
    {
        get
        {
            // A destroyed component can still be referenced here, so null alone is not enough to
            // decide on a new one.
            if (s_instance == null || s_instance.IsDestroyed)
            {
                var go = new SceneObject("ScreenEffect") { Flags = SceneObjectFlags.HiddenAndNotSaved };
                World.KeepAcrossLoads(go);
                s_instance = go.Add<ScreenEffect>();
            }
            return s_instance;
        }
    }

    /// <summary>Shader name; tests point it elsewhere to take the shader away.</summary>
    internal static string s_shaderName = PostEffectShaders.PlaneNoZTest;

    public void Fade(LuaFunctionRef? onCompleted, LuaFunctionRef? onMiddled, Color from, float fadeInTime, float fadeOutTime, float waitTime) =>
        Fade(Callbacks.Of(onCompleted), Callbacks.Of(onMiddled), from, fadeInTime, fadeOutTime, waitTime);

    [LuaHidden]
    public void Fade(Action? onCompleted, Action? onMiddled, Color from, float fadeInTime, float fadeOutTime, float waitTime)
    {
        // The material is static and outlives the component, but it can be unloaded, so each fade
        // checks it again. After a failed shader lookup it stays null: the next fade retries, and
        // this one still runs its timing and both callbacks without drawing.
        if (_material == null || _material.IsUnloaded)
        {
            var shader = PostEffectShaders.Get(s_shaderName);
            _material = shader == null ? null : new Material(shader, "ScreenFade");
            if (shader == null) GLogger.LogError("ScreenEffect: shader {0} not found; the fade is not drawn", s_shaderName);
        }
        StartRoutine(Run(onCompleted, onMiddled, from, fadeInTime, fadeOutTime, waitTime));
    }

    private static IEnumerator Run(Action? onCompleted, Action? onMiddled, Color from, float fadeInTime, float fadeOutTime, float waitTime)
    {
        // Starting at full alpha matters when fadeInTime is zero or less: the fade-in is skipped
        // and the hold then draws at full strength.
        float full = from.A, alpha = full;
        if (fadeInTime > 0)
        {
            float t = 0;
            do
            {
                yield return Wait.EndOfFrame;
                // With fadeInTime 1, frames of 0.25 s and a colour alpha of 0.8, t goes 0.25, 0.5,
                // 0.75, 1 and alpha 0.2, 0.4, 0.6, 0.8. The clamp keeps a long frame from
                // overshooting.
                t = Math.Clamp(t + Clock.Delta / fadeInTime, 0, 1);
                alpha = t * full;
                Draw(from, alpha);
            } while (t < 1);
        }
        Call(onMiddled);
        if (waitTime > 0)
        {
            // The quad must be redrawn each held frame. A waitTime of 0.5 with 0.25 s frames draws
            // twice.
            for (float held = 0; held < waitTime; held += Clock.Delta)
            {
                yield return Wait.EndOfFrame;
                Draw(from, alpha);
            }
        }
        if (fadeOutTime > 0)
        {
            float t = 1;
            do
            {
                // The loop tests t after drawing, so its last quad has alpha 0 before the end
                // callback runs.
                yield return Wait.EndOfFrame;
                t = Math.Clamp(t - Clock.Delta / fadeOutTime, 0, 1);
                alpha = t * full;
                Draw(from, alpha);
            } while (t > 0);
        }
        Call(onCompleted);
    }

    private static void Call(Action? f)
    {
        if (f == null) return;
        // An exception from a callback is logged here; if it escaped into Run, a failing middle
        // callback would end the routine before the fade-out and the end callback.
        try { f(); }
        catch (Exception e) { GLogger.LogError(e); }
    }

    private static void Draw(Color color, float alpha)
    {
        if (_material == null || _material.IsUnloaded) return;
        _material.Color = color with { A = alpha };
        Graphics.DrawFullScreenQuad(_material);
    }

    protected override void OnDestroyed()
    {
        // The check keeps the destruction of some other ScreenEffect from clearing the current
        // one.
        if (s_instance == this) s_instance = null;
    }
}
