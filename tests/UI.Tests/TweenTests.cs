/*
 * Checks that tweeners turn elapsed time into a factor and apply it to positions, scales,
 * rotations, colours and alpha. Tests start a tween on a scene object, advance the headless host
 * with Run in steps of 0.1 seconds, then compare the object's state or the factors a Recorder
 * collected. The last test goes through pointer input instead, where a click on a button starts
 * the tween.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class TweenTests : UITestBase
{
    /// <summary>
    /// Keeps each factor it is given with its finished flag, so tests can read the result of style
    /// and easing directly rather than through a property.
    /// </summary>
    private sealed class Recorder : Tweener
    {
        public readonly List<(float F, bool Done)> Samples = new();
        protected override void OnUpdate(float factor, bool isFinished) => Samples.Add((factor, isFinished));
    }

    private readonly SceneObject _obj;

    public TweenTests() => _obj = new SceneObject("T");

    private void Run(float seconds)
    {
        // The small tolerance stops rounding in the summed floats from adding a frame: Run(0.5f)
        // makes exactly five steps.
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) Frame(0.1f);
    }

    [Fact]
    public void A_tween_played_once_reaches_its_end_and_finishes_once()
    {
        var tw = TweenPosition.Begin(_obj, 1f, new Vector3(10, 0, 0));
        int finished = 0;
        tw.Finished.Add(() => finished++);
        Run(0.5f);
        Assert.Equal(5, _obj.LocalPosition.X, 1);
        // Runs to 1.5 seconds in all, past the one-second duration, so the end value must be held
        // exactly and Finished must not fire again.
        Run(1f);
        Assert.Equal(new Vector3(10, 0, 0), _obj.LocalPosition);
        Assert.False(tw.Enabled);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// With a duration of 1, Loop keeps the fraction (1.3 gives 0.3), PingPong runs back on odd
    /// passes (2 - 1.3 = 0.7) and forward again after two (2.2 gives 0.2), and Once stops at 1.
    /// </summary>
    [Theory]
    [InlineData(TweenStyle.Loop, 1.3f, 0.3f)]
    [InlineData(TweenStyle.PingPong, 1.3f, 0.7f)]
    [InlineData(TweenStyle.PingPong, 2.2f, 0.2f)]
    [InlineData(TweenStyle.Once, 1.3f, 1f)]
    public void Styles_turn_time_into_the_factor(TweenStyle style, float seconds, float expected)
    {
        var tw = Tweener.Begin<Recorder>(_obj, 1f);
        tw.Style = style;
        Run(seconds);
        Assert.Equal(expected, tw.Samples[^1].F, 2);
    }

    [Fact]
    public void Delay_holds_the_start_and_reverse_play_goes_back()
    {
        var tw = TweenAlphaOn(0.5f);
        tw.Delay = 0.3f;
        Run(0.3f);
        Assert.Equal(1f, Label.Alpha, 2);
        Run(0.5f);
        // The delay does not count as play time: 0.8 seconds in, the factor is 0.5, halfway from 1
        // to 0.5.
        Assert.Equal(0.75f, Label.Alpha, 2);
        Run(0.6f);
        Assert.Equal(0.5f, Label.Alpha, 2);
        tw.PlayReverse();
        Run(1.1f);
        Assert.Equal(1f, Label.Alpha, 2);
        // Playing backward, the beginning is the end value.
        tw.ResetToBeginning();
        Assert.Equal(0.5f, Label.Alpha, 2);
    }

    /// <summary>
    /// Null until TweenAlphaOn has run, so a test must call that first.
    /// </summary>
    private TextureWidget Label = null!;

    private TweenAlpha TweenAlphaOn(float to)
    {
        var panel = MakePanel("P", 0);
        Label = Box(panel.Owner, "w", 0, 0, 10, 10);
        var tw = TweenAlpha.Begin(Label.Owner, 1f, to);
        tw.From = 1;
        return tw;
    }

    [Fact]
    public void Zero_duration_applies_the_end_at_once()
    {
        var tw = TweenScale.Begin(_obj, 0, new Vector3(2, 2, 2));
        // No frame has run yet, so Begin itself must apply the end value and disable the tween.
        Assert.Equal(new Vector3(2, 2, 2), _obj.LocalScale);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void Easing_shapes_the_factor_but_keeps_the_ends()
    {
        var tw = Tweener.Begin<Recorder>(_obj, 1f);
        tw.Easing = Easing.EaseOut;
        Run(0.5f);
        // A linear tween would be at 0.5 here; easing out must be ahead of it.
        Assert.True(tw.Samples[^1].F > 0.6f);
        Run(0.6f);
        Assert.Equal((1f, true), tw.Samples[^1]);
    }

    [Fact]
    public void Rotation_colour_and_transform_tweens()
    {
        var target = new SceneObject("Goal") { LocalPosition = new Vector3(4, 0, 0), LocalScale = new Vector3(3, 3, 3) };
        TweenRotation.Begin(_obj, 1, new Vector3(0, 0, 90));
        var panel = MakePanel("P", 0);
        var w = Box(panel.Owner, "w", 0, 0, 10, 10);
        TweenColor.Begin(w.Owner, 1, Color.Red);
        var moving = new SceneObject("M");
        TweenTransform.Begin(moving, 1, null, target);
        Run(1.1f);
        // The angle is compared to one decimal, while the other results must be exact.
        Assert.Equal(90, _obj.LocalEulerAngles.Z, 1);
        Assert.Equal(Color.Red, w.Color);
        Assert.Equal(new Vector3(4, 0, 0), moving.Position);
        Assert.Equal(new Vector3(3, 3, 3), moving.LocalScale);
    }

    [Fact]
    public void A_play_tween_trigger_plays_its_targets_group_on_click()
    {
        var panel = MakePanel("P", 0);
        var button = Box(panel.Owner, "btn", 0, 0, 100, 40);
        var trigger = button.Owner.Add<PlayTweenTrigger>();
        var tw = _obj.Add<TweenPosition>();
        tw.To = new Vector3(0, 50, 0);
        tw.Duration = 0.2f;
        tw.Enabled = false;
        var other = _obj.Add<TweenScale>();
        // Puts the scale tween in another group than the trigger plays, so it must stay disabled
        // and leave the scale at one.
        other.TweenGroup = 1;
        other.To = new Vector3(5, 5, 5);
        other.Enabled = false;
        trigger.TweenTarget = _obj;
        int done = 0;
        trigger.Finished.Add(() => done++);
        // A click takes three frames: pointer over the button, pressed, released. The point (0, 0)
        // is the button's centre.
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        Pointer(0, 0, false);
        Run(0.5f);
        Assert.Equal(new Vector3(0, 50, 0), _obj.LocalPosition);
        Assert.Equal(Vector3.One, _obj.LocalScale);
        Assert.Equal(1, done);
    }
}
