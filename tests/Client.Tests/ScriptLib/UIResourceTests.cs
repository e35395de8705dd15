/*
 * Follows UI objects and textures from the resource facade into scripts and back. ResourceEnv
 * supplies the world, and ScriptEnv is built on its host so that both share one frame driver;
 * being declared second, it is also disposed first. Recycling then shows the two outcomes, the
 * pool or destruction.
 */
using Core.Common;
using Quennbrook.Client.Tests.Resources;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class UIResourceTests
{
    [Fact]
    public void UI_templates_and_textures_come_through_the_resource_facade_and_go_back_by_the_panels_rule()
    {
        using var res = new ResourceEnv();
        using var env = new ScriptEnv(res.Host);
        var parent = new SceneObject("Layer");
        env.Set("parent", parent);

        var go = (SceneObject)env.Run("return UIUtil.GetUISceneObject('testpanel', parent)")!;
        Assert.Same(parent, go.Parent);
        Assert.NotNull(go.Find("CloseButton"));

        var panel = Assert.IsType<LuaPanel>(env.Run("return UIUtil.GetUI('testpanel')"));
        Assert.Null(env.Run("return UIUtil.GetUI('no_such_panel')"));
        panel.canPool = true;
        env.Set("pooled", panel.Owner);
        env.Set("plain", go);
        // A panel that may pool goes to the pool; an object without a panel is never pooled.
        env.Run("UIUtil.RecycleUI(pooled); UIUtil.RecycleUI(plain)");
        res.Step();
        Assert.Same(ResourceMgr.PoolRoot, panel.Owner.Parent);
        Assert.True(go.IsDestroyed);

        var texture = env.Run("return UIUtil.GetTexture('grass')");
        Assert.IsAssignableFrom<Texture>(texture);
        // GetTexture takes one reference on the resource, and RecycleTexture by the same name
        // gives it back, which drops the count to zero and unloads the entry.
        Assert.Equal(1, res.Cite("texture/grass"));
        env.Run("UIUtil.RecycleTexture('grass')");
        Assert.False(res.Has("texture/grass"), "the texture's one user gave it back");
        Assert.Null(env.Run("return UIUtil.GetTexture('nothing')"));
    }
}
