using Quennbrook.Engine;
using static ScriptObjects;

// Renderers, materials and animation controllers.
public static partial class Util
{
    private static readonly List<PlayingClip> s_clips = new();

    /// <summary>Sets a colour property of the renderer's own material copy.</summary>
    public static void SetRendererMaterialColor(Renderer? renderer, string? colorAttrName, float r, float g, float b, float a)
    {
        if (!Live(renderer) || string.IsNullOrEmpty(colorAttrName)) return;
        renderer!.Material?.SetColor(colorAttrName, new Color(r, g, b, a));
    }

    public static void SetRendererMaterialColor(SceneObject? go, string? colorAttrName, float r, float g, float b, float a) =>
        SetRendererMaterialColor(Of(go)?.Get<Renderer>(), colorAttrName, r, g, b, a);

    public static void SetRendererMaterialMainTexture(Renderer? renderer, Texture? texture)
    {
        if (Live(renderer) && renderer!.Material is { } m) m.MainTexture = texture;
    }

    /// <summary>The skinned-mesh renderer on the object, else on its first direct child of the same name, else none.</summary>
    public static Renderer? GetRoleMainSkinMeshRender(SceneObject? go)
    {
        if (!Live(go) || ComponentTypeNames.Resolve(SKINNED_RENDERER) is not { } type) return null;
        if (go!.Get(type) is Renderer own) return own;
        for (int i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.Name == go.Name) return child.Get(type) as Renderer;
        }
        return null;
    }

    private const string SKINNED_RENDERER = "SkinnedMeshRenderer";

    /// <summary>The length in seconds of clip <paramref name="clipIndex"/> among those playing on the layer; 0 when there is none.</summary>
    public static float GetCurrentAnimatorClipLength(Animator? animator, int layerIndex, int clipIndex)
    {
        if (!Live(animator)) return 0f;
        animator!.GetPlayingClips(layerIndex, s_clips);
        return clipIndex >= 0 && clipIndex < s_clips.Count ? s_clips[clipIndex].Length : 0f;
    }

    /// <summary>Enables the object's animation controller, settles it, then cross-fades to <paramref name="aniName"/>.</summary>
    public static void ReplayAnimator(Component? com, string? aniName, float transitionDuration = 0f, int layer = 0, float normalizedTime = 0f)
    {
        var animator = com as Animator ?? Of(com)?.Get<Animator>();
        if (!Live(animator) || string.IsNullOrEmpty(aniName)) return;
        animator!.Enabled = true;
        animator.Advance(0f);
        animator.CrossFade(aniName, transitionDuration, layer, normalizedTime);
    }
}
