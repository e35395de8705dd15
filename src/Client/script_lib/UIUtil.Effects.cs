using Quennbrook.Engine;
using Quennbrook.UI;
using static ScriptObjects;

namespace Core.Utilities;

// Tints, shader values, particle effects and the draw order of effects over widgets.
public static partial class UIUtil
{
    public const string COLOR_PROPERTY = "_Color";
    public const string TINT_COLOR_PROPERTY = "_TintColor";
    public const string ALPHA_PROPERTY = "_Alpha";

    /// <summary>The queue <see cref="SetEffectByGo"/> puts effects in: above every UI panel.</summary>
    public const int EFFECT_TOP_QUEUE = 4001;

    /// <summary>Alpha of "_Color" on the shared materials of every descendant (not the object itself); r, g, b kept.</summary>
    public static void SetRoleAlpha(SceneObject? trs, float value)
    {
        if (!Live(trs)) return;
        foreach (var m in SharedMaterialsBelow(trs!, COLOR_PROPERTY))
            m.SetColor(COLOR_PROPERTY, m.GetColor(COLOR_PROPERTY) with { A = value });
    }

    /// <summary>r, g, b of "_TintColor" on the shared materials of every descendant (not the object itself); alpha kept.</summary>
    public static void SetSceneObjectTintColor(SceneObject? go, Color color)
    {
        if (!Live(go)) return;
        foreach (var m in SharedMaterialsBelow(go!, TINT_COLOR_PROPERTY))
            m.SetColor(TINT_COLOR_PROPERTY, color with { A = m.GetColor(TINT_COLOR_PROPERTY).A });
    }

    public static void SetShaderFloat(SceneObject? go, float value) => SetShaderFloat(go, ALPHA_PROPERTY, value);

    /// <summary>A float on every material of every renderer of the object and its active descendants; else on its own renderer's.</summary>
    public static void SetShaderFloat(SceneObject? go, string? key, float value)
    {
        if (!Live(go) || string.IsNullOrEmpty(key)) return;
        var renderers = go!.FindAllInChildren<Renderer>();
        bool any = false;
        foreach (var r in renderers)
            foreach (var m in r.Materials)
                if (m != null) { m.SetFloat(key, value); any = true; }
        if (!any) go.Get<Renderer>()?.Material?.SetFloat(key, value);
    }

    // ---------------------------------------------------------------- particle effects (inactive parts included)

    /// <summary>Plays every particle system and runs every animation controller at speed 1.</summary>
    public static void PlayParticleSystem(SceneObject? go) => Resume(go);

    public static void ResumeParticleSystem(SceneObject? go) => Resume(go);

    private static void Resume(SceneObject? go)
    {
        if (!Live(go)) return;
        foreach (var ps in go!.FindAllInChildren<ParticleSystem>(includeInactive: true)) ps.Play();
        foreach (var a in go.FindAllInChildren<Animator>(includeInactive: true)) a.Speed = 1f;
    }

    /// <summary>Pauses every particle system and holds every animation controller (speed 0).</summary>
    public static void PauseParticleSystem(SceneObject? go)
    {
        if (!Live(go)) return;
        foreach (var ps in go!.FindAllInChildren<ParticleSystem>(includeInactive: true)) ps.Pause();
        foreach (var a in go.FindAllInChildren<Animator>(includeInactive: true)) a.Speed = 0f;
    }

    /// <summary>Rewinds every particle system to time 0, stopped there.</summary>
    public static void StopParticleSystem(SceneObject? go)
    {
        if (!Live(go)) return;
        foreach (var ps in go!.FindAllInChildren<ParticleSystem>(includeInactive: true)) ps.Stop();
    }

    /// <summary>
    /// −1 when an animation controller decides the length or an emitting system loops; else the longest
    /// emitting system (delay plus duration or lifetime); 0 without one.
    /// </summary>
    public static float GetParticleSystemLength(SceneObject? trs)
    {
        if (!Live(trs)) return 0f;
        if (trs!.FindInChildren<Animator>(includeInactive: true) != null) return -1f;
        float longest = 0f;
        foreach (var ps in trs.FindAllInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!ps.EmissionEnabled) continue;
            if (ps.Loop) return -1f;
            longest = MathF.Max(longest, ps.Length);
        }
        return longest;
    }

    /// <summary>Scales every system's start size, speed and rotation by the object's world scale on x.</summary>
    public static void ScaleParticleSystem(SceneObject? go)
    {
        if (Live(go)) ScaleSystems(go!, go!.LossyScale.X);
    }

    /// <summary>Scales the systems and the object by <paramref name="scale"/> ÷ its local scale on x (nothing while that is 0).</summary>
    public static void ScaleParticleSystem(SceneObject? go, float scale)
    {
        if (!Live(go) || go!.LocalScale.X == 0) return;
        float a = scale / go.LocalScale.X;
        ScaleSystems(go, a);
        go.LocalScale *= a;
    }

    private static void ScaleSystems(SceneObject go, float a)
    {
        foreach (var ps in go.FindAllInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.StartSize = ps.StartSize.Scaled(a);
            ps.StartSpeed = ps.StartSpeed.Scaled(a);
            ps.StartRotation = ps.StartRotation.Scaled(a);
        }
    }

    // ---------------------------------------------------------------- effect draw order

    /// <summary>The render queue of every renderer's material on and below the object (inactive too).</summary>
    public static void SetEffectOrder(SceneObject? go, int offset)
    {
        if (!Live(go)) return;
        foreach (var r in go!.FindAllInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.Materials)
                if (m != null) m.RenderQueue = offset;
    }

    /// <summary>
    /// Over a widget: <paramref name="offset"/> above its draw call, or above its panel's first queue when it
    /// has not been drawn yet (its own panel, else the nearest panel above it).
    /// </summary>
    public static void SetEffectOrder(SceneObject? go, Widget? widget, int offset = 1)
    {
        if (Live(widget))
        {
            if (widget!.DrawCall != null) offset += widget.DrawCall.RenderQueue;
            else if ((widget.Panel ?? widget.Owner.FindInParents<Panel>()) is { } panel) offset += panel.StartingRenderQueue;
        }
        SetEffectOrder(go, offset);
    }

    public static void SetEffectByGo(SceneObject? go) => SetEffectOrder(go, EFFECT_TOP_QUEUE);

    private static IEnumerable<Material> SharedMaterialsBelow(SceneObject root, string property)
    {
        foreach (var r in root.FindAllInChildren<Renderer>(includeInactive: true))
        {
            if (r.Owner == root) continue;
            for (int i = 0; i < r.MaterialCount; i++)
                if (r.MaterialAt(i) is { } m && m.HasProperty(property)) yield return m;
        }
    }
}
