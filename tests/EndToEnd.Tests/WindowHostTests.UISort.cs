/*
 * Renders shadow projectors and a particle effect among widgets in the real window and checks
 * single pixels of the last frame. Each test builds its scene in the RunAndShoot callback and
 * changes it in frame 3 through OnFrame, so the picture shows the state after the change.
 * ShadowRig supplies the projector for both shadow tests. Expected positions follow from
 * FlatCamera's 72 pixels per world unit, and from one pixel per unit around the screen centre for
 * widgets.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Character shadows thrown by the shadow projector, and an effect kept between widgets and inside a scroll panel.</summary>
public sealed partial class WindowHostTests
{
    [Fact]
    public void A_characters_shadow_falls_on_the_wall_where_it_stands_and_moves_with_it()
    {
        int role = Layers.NameToLayer("Role");
        var image = RunAndShoot(() =>
        {
            var main = FlatCamera(Color.Black);
            // The camera skips the role layer, so the red caster is not drawn on screen and cannot
            // be mistaken for its shadow. The rig gets the same layer number and makes its
            // projector ignore it.
            main.CullingMask = ~(1 << role);
            // Replaces the scale of 2 that Cube sets, so that the wall fills the view of about
            // 17.8 x 10 units.
            Cube("wall", new Vector3(0, 0, 5), Color.White).Owner.LocalScale = new Vector3(20, 12, 1);
            var caster = Cube("caster", new Vector3(-3, 2, 0), Color.Red, role).Owner;

            var shadow = ShadowRig(role);
            shadow.projectorWidth = 256;
            shadow.projectorHeight = 144;
            shadow.projectorAngle = Vector3.Zero;
            // Summed with the caster's start (-3, 2, 0) this gives (0, 0, -10), level with the
            // camera.
            shadow.offsetPos = new Vector3(3, -2, -10);
            shadow.trfTarget = caster;
            OnFrame(3, () => caster.Position = new Vector3(3, 2, 0));
        }, frames: 6);

        // World (3, 2) is pixel (856, 216). A shadow of alpha 0.5 turns the white wall from 255 to
        // 128.
        image.Expect(640 + 3 * 72, 360 - 2 * 72, 128, 128, 128, "the shadow where the character went");
        image.Expect(640 - 3 * 72, 360 - 2 * 72, 255, 255, 255, "nothing left where it was");
        image.Expect(640, 600, 255, 255, 255, "the rest of the wall");
    }

    [Fact]
    public void A_shadow_rig_made_during_a_frame_darkens_nothing_before_its_texture_is_drawn()
    {
        int role = Layers.NameToLayer("Role");
        // The run ends with frame 3, the very frame that makes the rig. A longer run would let the
        // rig start and would no longer test this moment.
        var image = RunAndShoot(() =>
        {
            FlatCamera(Color.Black).CullingMask = ~(1 << role);
            Cube("wall", new Vector3(0, 0, 5), Color.White).Owner.LocalScale = new Vector3(20, 12, 1);
            // Made in the frame's update, as entering a map makes it: it starts only the next frame.
            OnFrame(3, () => ShadowRig(role));
        }, frames: 3);

        image.Expect(640, 360, 255, 255, 255, "the wall inside the projector's square");
    }

    /// <summary>A shadow projector at the origin looking along +Z, 10 units tall, half dark.</summary>
    private static SimpleShadowProjector ShadowRig(int role)
    {
        var rig = new SceneObject("Shadow");
        var projector = rig.Add<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 5;
        // The same proportions as the 1280 x 720 screen. With a half height of 5 the projector
        // covers the same world area as FlatCamera.
        projector.AspectRatio = 16f / 9f;
        projector.IgnoreLayers = 1 << role;
        projector.Material = new Material(Shader.Find(EffectShaders.ProjectorShadowName)) { Color = new Color(0, 0, 0, 0.5f) };
        return rig.Add<SimpleShadowProjector>();
    }

    [Fact]
    public void An_effect_sorted_over_its_widget_draws_below_the_next_and_is_clipped_by_its_scroll_panel_as_it_scrolls()
    {
        EffectUIDepthSort? sort = null;
        var image = RunAndShoot(() =>
        {
            BlackScreenWithUI();
            var root = UIRoot.Create();
            var panelObj = new SceneObject("Scroll", root.Owner) { Layer = Layers.UI };
            var panel = panelObj.Add<Panel>();
            panel.Clipping = PanelClipping.Clip;
            panel.ClipSoftness = Vector2.Zero;
            // The visible window: x -300..300 (screen 340..940).
            panel.BaseClipRegion = new Vector4(0, 0, 600, 720);
            var lower = Box(panelObj, "Lower", -100, 0, Color.Red);
            // Its depth of 2 against the lower widget's 0 leaves a place between them, where the
            // effect is expected with offset 1.
            Box(panelObj, "Upper", 250, 2, Color.Blue);

            // Lower -250..50, the green effect -50..150, upper 100..400 in the panel.
            var fx = new SceneObject("Effect", lower.Owner) { Layer = Layers.UI, LocalPosition = new Vector3(150, 0, 0) };
            GreenSquare(fx);
            fx.Add<ParticleRenderer>().SharedMaterial = new Material(Shader.Find("Particles/Alpha Blended"));
            Core.Utilities.UIUtil.AddEffectUIDepthSort(fx);
            sort = fx.Get<EffectUIDepthSort>();
            // Scrolled 300 to the left: the content moves, the window stays.
            OnFrame(3, () =>
            {
                // The two changes cancel out for the window: its centre is -300 + 300 = 0, while
                // the widgets and the effect move 300 to the left.
                panelObj.LocalPosition = new Vector3(-300, 0, 0);
                panel.ClipOffset = new Vector2(300, 0);
            });
        }, frames: 6);

        Assert.Equal(1, sort!.offset);
        // The window's edges at -300 and 300 are expected as fractions of half the screen width,
        // 640, so about -0.469 and 0.469 even after the scroll.
        Assert.Equal(-300f / 640, sort._vec4ClipRect.X, 3);
        Assert.Equal(300f / 640, sort._vec4ClipRect.Z, 3);
        // After scrolling, on screen: lower 90..390, effect 290..490, upper 440..740; the window 340..940.
        image.Expect(320, 360, 0, 0, 0, "the effect and its widget clipped left of the window");
        image.Expect(365, 360, 0, 255, 0, "the effect over its widget");
        image.Expect(415, 360, 0, 255, 0, "the effect alone");
        image.Expect(465, 360, 0, 0, 255, "the next widget over the effect");
        image.Expect(900, 360, 0, 0, 0, "nothing beyond the upper widget");
    }
}
