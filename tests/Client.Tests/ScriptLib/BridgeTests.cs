/*
 * Runs script snippets against the bridge tables (UILabel2Lua, UITweenPosition2Lua and the like)
 * and checks the toolkit components they act on. Each test creates its own ScriptEnv, publishes
 * scene objects or components as script globals, runs the calls, and then reads C# properties or
 * evaluates script expressions. Most bridge calls take effect at once, but component start-up and
 * running tweens move on only through env.Host.Step, so the place of a step among the calls is
 * part of what is tested.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class BridgeTests
{
    /// <summary>
    /// Publishes one widget under two globals: the scene object as name and its component as name +
    /// "W", for example label and labelW. Scripts can then pass either kind, and the tests use both
    /// to cover bridges that accept an object or a component.
    /// </summary>
    private static SceneObject Widget<T>(ScriptEnv env, string name) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Add<T>();
        env.Set(name, go);
        env.Set(name + "W", go.Get<T>());
        return go;
    }

    [Fact]
    public void Label_sprite_input_and_widget_bridges_set_their_widgets()
    {
        using var env = new ScriptEnv();
        var label = Widget<Label>(env, "label").Get<Label>()!;
        var sprite = Widget<Sprite>(env, "sprite").Get<Sprite>()!;
        var input = Widget<TextInput>(env, "input").Get<TextInput>()!;
        env.Run("""
            UILabel2Lua.SetText(labelW, 'Hello'); UILabel2Lua.SetColor(labelW, 0, 0.5, 1, 1); UILabel2Lua.SetAlpha(labelW, 0.25)
            UILabel2Lua.SetTopColor(labelW, 1, 0, 0, 1); UILabel2Lua.SetBottomColor(labelW, 0, 1, 0, 1)
            UILabel2Lua.SetEffect(labelW, 255, 0, 0, 255); UILabel2Lua.SetAlignment(labelW, 3); UILabel2Lua.CopyText('copied')
            UISprite2Lua.SetSpriteName(spriteW, 'icon'); UISprite2Lua.SetColor(spriteW, 1, 0, 0, 0.5); UISprite2Lua.SetFillAmount(spriteW, 0.3)
            UISprite2Lua.SetWidget(spriteW, 64, 32); UISprite2Lua.SetDepth(sprite, 7)
            UIWidget2Lua.SetPivot(spriteW, 6)
            changes = 0
            UIInput2Lua.SetOnChange(inputW, function() changes = changes + 10 end)
            UIInput2Lua.SetOnChange(inputW, function() changes = changes + 1 end)
            """);
        Assert.Equal("Hello", label.Text);
        // SetAlpha ran after SetColor and replaced only the alpha, 1 by 0.25; the other three
        // channels are kept.
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), label.Color);
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 1, 0, 1)), (label.GradientTop, label.GradientBottom));
        // SetEffect takes channels from 0 to 255, unlike SetColor with its 0 to 1, so 255 arrives
        // as 1.
        Assert.Equal(new Color(1, 0, 0, 1), label.EffectColor);
        Assert.Equal(TextAlignment.Right, label.Alignment);
        Assert.Equal("copied", Clipboard.Text);
        // The script passes the pivot as a number, here 6 for BottomLeft. The depth was set
        // through the scene object and the other values through the component.
        Assert.Equal(("icon", 0.3f, 64, 32, 7, Pivot.BottomLeft), (sprite.SpriteName, sprite.FillAmount, sprite.Width, sprite.Height, sprite.Depth, sprite.Pivot));
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.Color);
        Assert.Equal("icon", env.Eval<string>("UISprite2Lua.GetSpriteName(spriteW)"));
        Assert.Equal(7, env.Eval<int>("UISprite2Lua.GetDepth(sprite)"));
        input.Value = "x";
        // The second SetOnChange replaces the first handler. Had both stayed, one change would
        // have given 11.
        Assert.Equal(1, env.Eval<int>("changes"));
    }

    [Fact]
    public void Button_toggle_and_slider_bridges()
    {
        using var env = new ScriptEnv();
        // This object has a collider but no button, for the case where SetBtnEnabled has to fall
        // back on the collider.
        var plain = Widget<BoxCollider>(env, "plain");
        var button = Widget<Button>(env, "button");
        button.Add<Sprite>();
        button.Add<BoxCollider>();
        var toggle = Widget<Toggle>(env, "toggle");
        toggle.Add<BoxCollider>();
        var slider = Widget<Slider>(env, "slider");

        env.Run("UIButton2Lua.SetBtnEnabled(plainW, false); UIButton2Lua.SetBtnEnabled(buttonW, false); UIButton2Lua.SetBtnSprite(buttonW, 'btn_gold')");
        Assert.False(plain.Get<BoxCollider>()!.Enabled);
        Assert.False(button.Get<Button>()!.IsEnabled);
        Assert.Equal("btn_gold", button.Get<Button>()!.NormalSprite);

        // Before the toggle starts, the value read is the one it will start with.
        env.Run("UIToggle2Lua.SetSceneObjectValue(toggle, true); UIToggle2Lua.SetToggleCollider(toggle, false)");
        Assert.True(env.Eval<bool>("UIToggle2Lua.GetToggleValue(toggleW)"));
        // This step starts the toggle. Later writes therefore go to a running toggle, not to its
        // starting value.
        env.Host.Step();
        env.Run("UIToggle2Lua.SetToggleValue(toggleW, false)");
        Assert.False(env.Eval<bool>("UIToggle2Lua.GetSceneObjectValue(toggleW)"));
        // Still disabled after the start and the change of value: neither switches the collider
        // back on.
        Assert.False(toggle.Get<BoxCollider>()!.Enabled);

        env.Run("seen = 0; UISlider2Lua.SetOnChange(sliderW, function() seen = seen + 1 end); UISlider2Lua.SetSliderValue(sliderW, 0.4)");
        Assert.Equal(0.4f, env.Eval<float>("UISlider2Lua.GetSliderValue(sliderW)"), 5);
        // Setting the value from a script calls the change handler too, and does so once.
        Assert.Equal(1, env.Eval<int>("seen"));
        // An object without a slider gives a logged error, not an exception, and reading from nil
        // gives 0.
        env.Run("UISlider2Lua.SetSliderValue(plainW, 0.9)");
        Assert.Contains(env.Errors, e => e.Contains("Error SetSliderValue, 传入参数有误，找不到可以设置的进度条"));
        Assert.Equal(0f, env.Eval<float>("UISlider2Lua.GetSliderValue(nil)"));
    }

    [Fact]
    public void Scroll_view_pivot_changes_once_and_anchors_take_their_offsets()
    {
        using var env = new ScriptEnv();
        var root = UIRoot.Create();
        var view = new SceneObject("View", root.Owner);
        view.Add<Panel>();
        var scroll = view.Add<ScrollView>();
        env.Set("view", scroll);
        // The result tells whether the pivot changed: true the first time, false when it is
        // already at the top, and false for nil.
        Assert.True(env.Eval<bool>("UIScrollView2Lua.SetContentPivotToTop(view)"));
        Assert.False(env.Eval<bool>("UIScrollView2Lua.SetContentPivotToTop(view)"));
        Assert.Equal(Pivot.Top, scroll.ContentPivot);
        Assert.False(env.Eval<bool>("UIScrollView2Lua.SetContentPivotToCenter(nil)"));

        var target = new SceneObject("Target", root.Owner);
        target.Add<Sprite>();
        var anchored = new SceneObject("Anchored", root.Owner);
        var w = anchored.Add<Sprite>();
        w.LeftAnchor.Target = target;
        w.RightAnchor.Target = target;
        // Relative 1 ties the right side to the target's right edge, while the left side keeps its
        // default, the left edge.
        w.RightAnchor.Relative = 1;
        env.Set("anchored", w);
        env.Run("UIWidget2Lua.SetAnchorAbsolute(anchored, 10, 3, -10, 4)");
        // Offsets are taken only by sides that have a target. Bottom and top have none, so the 3
        // and the 4 are dropped and both stay at 0.
        Assert.Equal((10, -10, 0, 0), (w.LeftAnchor.Absolute, w.RightAnchor.Absolute, w.BottomAnchor.Absolute, w.TopAnchor.Absolute));
        // A target 100 wide, less 10 on the left and 10 on the right, leaves 80.
        Assert.Equal(80, w.Width);
    }

    [Fact]
    public void Tween_bridges_play_reset_and_stop_the_toolkits_tweens()
    {
        using var env = new ScriptEnv();
        var go = Widget<Sprite>(env, "go");
        env.Run("UITweenPosition2Lua.PlayTweenPosition(1, 100, 0, 0, go, 0); UITweenScale2Lua.PlayTweenScale(0.5, 2, 2, 2, go, 0)");
        env.Run("UITweenAlpha2Lua.PlayTweenAlpha(1, 0, go, 2)");
        // Thirty steps of 1/60 make half a second: the one-second move is halfway at 50, while the
        // half-second scale has reached its end.
        for (int i = 0; i < 30; i++) env.Host.Step(1f / 60);
        Assert.Equal(50, go.LocalPosition.X, 0);
        Assert.Equal(Vector3.One * 2, go.LocalScale);
        // The last argument of the play calls picks the style; 2 means PingPong here.
        Assert.Equal(TweenStyle.PingPong, go.Get<TweenAlpha>()!.Style);

        env.Run("UITweenPosition2Lua.StopTween(goW)");
        float stopped = go.LocalPosition.X;
        // One more step proves that the stopped tween no longer moves the object.
        env.Host.Step(0.1f);
        Assert.Equal(stopped, go.LocalPosition.X);

        // Replaying starts again from the beginning towards the new end.
        env.Run("UITweenPosition2Lua.PlayTween(1, 0, 50, 0, go, 0)");
        // The object is put back at the start value by the call itself, before any step.
        Assert.Equal(go.Get<TweenPosition>()!.From, go.LocalPosition);
        // Seventy steps are about 1.17 seconds, past the one-second duration, so the tween has
        // stopped exactly on its end value.
        for (int i = 0; i < 70; i++) env.Host.Step(1f / 60);
        Assert.Equal(new Vector3(0, 50, 0), go.LocalPosition);

        var to = new SceneObject("To") { LocalPosition = new Vector3(5, 5, 5) };
        env.Set("to", to);
        // A nil start is accepted, and with a duration of 0 the object is at the target without a
        // step.
        env.Run("TweenTransform2Lua.PlayTweenTransform(go, 0, nil, to)");
        Assert.Equal(to.Position, go.Position);
        var spin = TweenRotation.Begin(go, 5, new Vector3(0, 180, 0));
        env.Run("UITweenScale2Lua.PlayForwardTweenScale(go, false); UITweenRotation2Lua.StopRotation(goW)");
        // Passing false to the forward call runs the existing scale tween backwards, seen as
        // direction -1.
        Assert.Equal(-1, go.Get<TweenScale>()!.Direction);
        // Stopping disables the tween component but leaves it on the object; this one was begun
        // from C#, which makes no difference to the bridge.
        Assert.False(spin.Enabled);
    }

    [Fact]
    public void Progress_tween_drives_the_slider_and_a_zero_duration_lands_at_once()
    {
        using var env = new ScriptEnv();
        var go = Widget<Slider>(env, "bar");
        var slider = go.Get<Slider>()!;
        // Lets the slider start before the tween writes to it.
        env.Host.Step();
        env.Run("TweenProgress2Lua.PlayTween(0, 0.2, 0.7, bar, 0)");
        Assert.Equal(0.7f, slider.Value, 5);

        env.Run("TweenProgress2Lua.PlayTween(1, 0, 1, barW, 0)");
        // The start value is written at once, so the slider drops from 0.7 to 0 before any step.
        Assert.Equal(0f, slider.Value);
        for (int i = 0; i < 30; i++) env.Host.Step(1f / 60);
        Assert.Equal(0.5f, slider.Value, 1);
        // Together with the thirty steps above this passes one second, so the value ends exactly
        // at 1.
        for (int i = 0; i < 40; i++) env.Host.Step(1f / 60);
        Assert.Equal(1f, slider.Value);

        var progress = go.Get<TweenProgress>()!;
        slider.Value = 0.3f;
        // Takes the slider's present value as the new start, so a following play would continue
        // from 0.3 without a jump.
        progress.SetStartToCurrentValue();
        Assert.Equal(0.3f, progress.from, 5);
        // With no slider beside it, the tween reads as 0 and does not throw.
        var bare = new SceneObject("Bare").Add<TweenProgress>();
        Assert.Equal(0f, bare.value);
    }
}
