/*
 * Checks the UIUtil and Util script helpers that act on a whole effect or character: playing and
 * measuring particle systems, scaling them, replaying animations, and changing materials and draw
 * order. System and Controller build small effects below a parent object; a test publishes the
 * parent or a component as a script global, runs a helper on it and inspects the components in C#.
 * Steps of env.Host matter where a controller has to enter its first state or a panel has to build
 * its draw calls.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class EffectHelperTests
{
    /// <summary>
    /// Adds a child holding one particle system. The emission settings keep their defaults, which
    /// the length helper counts as emitting, so a test that wants a silent system has to switch
    /// them off itself.
    /// </summary>
    private static ParticleSystem System(SceneObject parent, string name, bool loop, float duration = 2f, float lifetime = 1f, float delay = 0f)
    {
        var ps = new SceneObject(name, parent).Add<ParticleSystem>();
        ps.Loop = loop;
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        ps.StartDelay = delay;
        return ps;
    }

    /// <summary>
    /// Builds a controller with a looping state and a one-shot state. The first one added, spin, is
    /// what plays after the first step.
    /// </summary>
    private static Animator Controller(SceneObject parent)
    {
        var clip = new AnimationClip("spin") { Length = 1.5f };
        var c = new AnimationController("fx");
        c.AddState("spin", clip, loop: true);
        c.AddState("burst", new AnimationClip("burst") { Length = 0.75f }, loop: false);
        var a = new SceneObject("Anim", parent).Add<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void Particle_helpers_drive_the_systems_and_the_animation_controller_below()
    {
        using var env = new ScriptEnv();
        var fx = new SceneObject("Fx");
        var a = System(fx, "A", loop: false);
        var hidden = System(fx, "B", loop: false);
        // A deactivated child is included because play and stop have to reach it as well.
        hidden.Owner.SetActive(false);
        var animator = Controller(fx);
        env.Set("fx", fx);
        env.Host.Step(0.1f);

        env.Run("UIUtil.PlayParticleSystem(fx)");
        Assert.True(a.IsPlaying && hidden.IsPlaying);
        env.Host.Step(0.2f);
        env.Run("UIUtil.PauseParticleSystem(fx)");
        Assert.True(a.IsPaused);
        // Pausing also freezes the animation controller by setting its speed to 0, and resuming
        // brings it back to 1.
        Assert.Equal(0f, animator.Speed);
        env.Run("UIUtil.ResumeParticleSystem(fx)");
        Assert.True(a.IsPlaying);
        Assert.Equal(1f, animator.Speed);
        env.Run("UIUtil.StopParticleSystem(fx)");
        Assert.True(a.IsStopped && hidden.IsStopped);
        // Stopping rewinds too: the system had already run for a while and is back at time 0.
        Assert.Equal(0f, a.Time);

        // An animation controller decides the length.
        Assert.Equal(-1f, env.Eval<float>("UIUtil.GetParticleSystemLength(fx)"));
    }

    [Fact]
    public void Particle_length_is_the_longest_emitting_system_minus_one_for_a_loop_and_zero_for_none()
    {
        using var env = new ScriptEnv();
        var fx = new SceneObject("Fx");
        System(fx, "Short", loop: false, duration: 1f, lifetime: 0.5f, delay: 0.25f);
        System(fx, "Long", loop: false, duration: 2f, lifetime: 3f, delay: 0.5f);
        var off = System(fx, "Off", loop: true);
        off.EmissionEnabled = false;
        var burst = System(fx, "Burst", loop: false, duration: 9f, lifetime: 1f);
        // With no rate this system does not count as emitting, so its duration of 9 must not
        // become the answer.
        burst.RateOverTime = 0;
        env.Set("fx", fx);
        // The result comes from Long: a delay of 0.5 plus a lifetime of 3, with the shorter
        // duration of 2 not added. Off is a loop, but while it emits nothing it does not turn the
        // result into -1.
        Assert.Equal(3.5f, env.Eval<float>("UIUtil.GetParticleSystemLength(fx)"));

        off.EmissionEnabled = true;
        Assert.Equal(-1f, env.Eval<float>("UIUtil.GetParticleSystemLength(fx)"));
        env.Set("empty", new SceneObject("Empty"));
        Assert.Equal(0f, env.Eval<float>("UIUtil.GetParticleSystemLength(empty)"));
        Assert.Equal(0f, env.Eval<float>("UIUtil.GetParticleSystemLength(nil)"));
    }

    [Fact]
    public void Scaling_an_effect_scales_its_start_values_and_its_object()
    {
        using var env = new ScriptEnv();
        var fx = new SceneObject("Fx") { LocalScale = new Vector3(2, 2, 2) };
        var ps = System(fx, "A", loop: true);
        ps.StartSize = 1f;
        ps.StartSpeed = 4f;
        env.Set("fx", fx);
        env.Run("UIUtil.ScaleParticleSystem(fx, 3)");
        // The factor is the wanted scale over the present one, 3 / 2 = 1.5: the size goes from 1
        // to 1.5, the speed from 4 to 6, and the object's own scale becomes 3.
        Assert.Equal(1.5f, ps.StartSize.Max);
        Assert.Equal(6f, ps.StartSpeed.Max);
        Assert.Equal(new Vector3(3, 3, 3), fx.LocalScale);
        // With no scale given, the start size is multiplied by 3, which is the object's present
        // scale: 1.5 becomes 4.5.
        env.Run("UIUtil.ScaleParticleSystem(fx)");
        Assert.Equal(4.5f, ps.StartSize.Max);

        // A scale of zero allows no ratio, so the call has to leave both the particles and the
        // object untouched.
        fx.LocalScale = Vector3.Zero;
        env.Run("UIUtil.ScaleParticleSystem(fx, 3)");
        Assert.Equal(4.5f, ps.StartSize.Max);
        Assert.Equal(Vector3.Zero, fx.LocalScale);
    }

    [Fact]
    public void Clip_lengths_and_replays_through_the_animation_controller()
    {
        using var env = new ScriptEnv();
        var root = new SceneObject("Role");
        var animator = Controller(root);
        env.Set("anim", animator);
        env.Host.Step(0.1f);
        Assert.Equal(1.5f, env.Eval<float>("Util.GetCurrentAnimatorClipLength(anim, 0, 0)"));
        // The playing state has a single clip, so index 1 finds nothing and gives 0, as a nil
        // animator does.
        Assert.Equal(0f, env.Eval<float>("Util.GetCurrentAnimatorClipLength(anim, 0, 1)"));
        Assert.Equal(0f, env.Eval<float>("Util.GetCurrentAnimatorClipLength(nil, 0, 0)"));

        // Replaying has to enable the animator first. The new state is current straight after the
        // call, with no step between.
        animator.Enabled = false;
        env.Run("Util.ReplayAnimator(anim, 'burst')");
        Assert.True(animator.Enabled);
        Assert.Equal("burst", animator.CurrentState());
    }

    [Fact]
    public void Materials_and_draw_order_follow_the_shared_or_own_rule()
    {
        using var env = new ScriptEnv();
        var role = new SceneObject("Role");
        // The root's renderer uses the same material as the body, so the test can tell a change to
        // the shared material from a change to a private copy.
        var own = role.Add<MeshRenderer>();
        var shared = new Material(StandardShaders.Transparent) { Color = new Color(1, 0, 0, 1) };
        own.SharedMaterial = shared;
        var body = new SceneObject("Body", role).Add<MeshRenderer>();
        body.SharedMaterial = shared;
        env.Set("role", role);
        env.Run("UIUtil.SetRoleAlpha(role, 0.25)");
        // The body's shared material changed, and with it everything that shares it, the root's included.
        Assert.Equal(new Color(1, 0, 0, 0.25f), shared.Color);
        Assert.Same(shared, body.SharedMaterial);

        env.Run("UIUtil.SetEffectByGo(role)");
        Assert.Equal(4001, body.RenderQueue);
        // Setting the queue gives the body a material of its own, so the 4001 does not spread to
        // other users of the shared one.
        Assert.NotSame(shared, body.SharedMaterial);

        var ui = UIRoot.Create();
        var panel = ui.Owner.Add<Panel>();
        panel.RenderQueueMode = RenderQueueMode.StartAt;
        panel.StartingRenderQueue = 3100;
        var widget = new SceneObject("W", ui.Owner) { Layer = Layers.UI };
        widget.Add<TextureWidget>();
        env.Set("widget", widget.Get<TextureWidget>());
        env.Run("UIUtil.SetEffectOrder(role, widget, 1)");
        // The widget has not been drawn yet and has no draw call, so the order is counted from the
        // panel's starting queue: 3100 + 1.
        Assert.Equal(3101, body.RenderQueue);
        // This step builds the draw calls. The same request then follows the queue of the widget's
        // real draw call instead of the panel's start.
        env.Host.Step();
        env.Run("UIUtil.SetEffectOrder(role, widget, 1)");
        Assert.Equal(widget.Get<TextureWidget>()!.DrawCall!.RenderQueue + 1, body.RenderQueue);

        env.Run("Util.SetRendererMaterialColor(role, '_Color', 0, 1, 0, 1)");
        // The colour call reaches the renderer on the root object itself, not only those below it.
        Assert.Equal(new Color(0, 1, 0, 1), own.SharedMaterial!.Color);
    }
}
