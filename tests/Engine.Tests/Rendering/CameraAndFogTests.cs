/*
 * Checks the camera's conversions between world and screen, its view test for boxes, and the fog
 * factor, without drawing anything. MakeCamera builds a camera on a new object for a 1280 by 720
 * host, and the expected pixel numbers rest on that size. Camera answers are compared with
 * hand-worked points, with their own inverse or with a freshly made camera. The fog tests need no
 * camera: they set the static SceneLighting values, or let LightingSettings do so, and read
 * FogFactor back.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Rendering;

public class CameraAndFogTests
{
    private readonly HeadlessHost _host = new(1280, 720);

    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, RectF? viewport = null)
    {
        var o = new SceneObject("Camera") { Position = position, Rotation = MathUtil.FromEulerDegrees(euler) };
        var cam = o.Add<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4;
        if (viewport is { } v) cam.Viewport = v;
        return cam;
    }

    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        { false, 0, 0, 0, 0 },
        { false, 3, 2, -8, 20 },
        { true, 0, 5, -10, 35 },
        { true, -4, 1, 2, -60 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_through_the_ray_meet_the_same_point(bool ortho, float x, float y, float z, float yaw)
    {
        // The viewport is off the corner and smaller than the screen, so a conversion that forgot
        // its offset or size would miss.
        var cam = MakeCamera(ortho, new Vector3(x, y, z), new Vector3(15, yaw, 0), new RectF(0.25f, 0.1f, 0.5f, 0.8f));
        var points = new[] { new Vector3(0.5f, 0.2f, 3), new Vector3(-1.5f, 1, 6), new Vector3(2, -1, 12) };
        foreach (var local in points)
        {
            var world = cam.Owner.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            // The points are given in camera space, so Z shows that a screen point carries the
            // distance along the view direction, which ScreenToWorldPoint needs on the way back.
            Assert.Equal(local.Z, screen.Z, 3);

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // The dot product is the distance along the ray only if Direction has length 1; it
            // then gives the ray's nearest point to the target.
            var closest = ray.GetPoint(Vector3.Dot(toPoint, ray.Direction));
            Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses {world} by {Vector3.Distance(closest, world)}");

            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, world) < 1e-3f, $"{back} != {world}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_to_the_right_and_above_the_camera_show_right_and_up_on_screen(bool ortho)
    {
        // Screen points count from the bottom-left; a mirrored view would swap left and right.
        var cam = MakeCamera(ortho, new Vector3(1, 2, 3), new Vector3(10, 40, 0));
        var centre = cam.WorldToScreenPoint(cam.Owner.Position + cam.Owner.Forward * 5);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        var right = cam.WorldToScreenPoint(cam.Owner.Position + cam.Owner.Forward * 5 + cam.Owner.Right);
        var up = cam.WorldToScreenPoint(cam.Owner.Position + cam.Owner.Forward * 5 + cam.Owner.Up);
        Assert.True(right.X > centre.X + 10, $"right went to x={right.X}");
        Assert.Equal(centre.Y, right.Y, 2);
        Assert.True(up.Y > centre.Y + 10, $"up went to y={up.Y}");
    }

    [Fact]
    public void Perspective_field_of_view_spans_the_viewport_height()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90;
        // At distance 4 a 90 degree view is 8 units tall: 4 units up reaches the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 4, 4));
        // The angle is vertical. Were it horizontal, half the height at distance 4 would be 4 ×
        // 720 / 1280 = 2.25, and this point would land at y 1000.
        Assert.Equal(720, top.Y, 1);
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
    }

    [Fact]
    public void A_camera_asked_again_after_each_change_answers_as_a_new_camera_with_those_settings()
    {
        // Each change stays in force for the ones after it, so the order matters: the size only
        // shows once the camera is orthographic.
        var changes = new (string What, Action<Camera> Change)[]
        {
            ("moved", c => c.Owner.Position = new Vector3(1, 2, -3)),
            ("turned", c => c.Owner.Rotation = MathUtil.FromEulerDegrees(new Vector3(10, 30, 0))),
            ("parent moved", c => c.Owner.Parent!.Position = new Vector3(0, 5, 0)),
            ("field of view", c => c.FieldOfView = 40),
            ("orthographic", c => c.Orthographic = true),
            ("size", c => c.OrthographicSize = 9),
            ("aspect", c => c.Aspect = 2),
            ("near and far", c => { c.NearClip = 2; c.FarClip = 30; }),
        };
        // The parent lets one change move the camera without touching the camera's own object.
        var rig = new SceneObject("Rig");
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.Owner.SetParent(rig);
        var point = new Vector3(0.5f, 1, 10);
        foreach (var (what, change) in changes)
        {
            // Asked before the change, so that anything the camera keeps from an earlier answer
            // would show up as stale afterwards.
            _ = cam.WorldToScreenPoint(point);
            _ = cam.ScreenPointToRay(new Vector2(300, 200));
            change(cam);
            var fresh = new SceneObject("Fresh") { Position = cam.Owner.Position, Rotation = cam.Owner.Rotation }.Add<Camera>();
            (fresh.Orthographic, fresh.OrthographicSize, fresh.FieldOfView, fresh.Aspect, fresh.NearClip, fresh.FarClip) =
                (cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip);
            // Exact equality, because both cameras work from the same numbers; the text names the
            // change that failed.
            Assert.True(fresh.WorldToScreenPoint(point) == cam.WorldToScreenPoint(point), what);
            Assert.True(fresh.ScreenPointToRay(new Vector2(300, 200)) == cam.ScreenPointToRay(new Vector2(300, 200)), what);
            Quennbrook.Engine.World.DestroyNow(fresh.Owner);
        }
    }

    [Fact]
    public void Frustum_check_keeps_what_is_in_view_and_drops_the_rest()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.FarClip = 50;
        var box = new Vector3(1, 1, 1);
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 10), box)));
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 0), new Vector3(4, 4, 4))), "a box around the eye is seen");
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, -10), box)), "behind");
        Assert.False(cam.CanSee(new Bounds(new Vector3(40, 0, 10), box)), "far right");
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 80), box)), "beyond the far plane");
        Assert.False(cam.CanSee(new Bounds(new Vector3(-40, 0, 10), box)), "far left");
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 30, 10), box)), "above");
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, -30, 10), box)), "below");
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, 0.1f), new Vector3(0.1f, 0.1f, 0.1f))), "before the near plane");
        // Its centre is out of view, but it spans x from 10 to 70, so testing the centre alone
        // would drop it.
        Assert.True(cam.CanSee(new Bounds(new Vector3(40, 0, 10), new Vector3(60, 1, 1))), "reaching in from the right");

        // A turned, scaled box: the box around its moved corners.
        var moved = new Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 3)).Transform(
            Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0));
        // Scaling and moving take the centre from (0, 1, 0) to (5, 2, 0); the size becomes (2, 4,
        // 6), and the quarter turn swaps X and Z to (6, 4, 2).
        Assert.Equal(new Vector3(5, 2, 0), moved.Center, new Vector3EqualityComparer(4));
        Assert.Equal(new Vector3(6, 4, 2), moved.Size, new Vector3EqualityComparer(4));

        var r = new SceneObject("r") { Position = new Vector3(0, 0, -10) }.Add<MeshRenderer>();
        r.Shape = "cube";
        Assert.False(cam.CanSee(r.WorldBounds!.Value));
        r.Owner.Position = new Vector3(0, 0, 10);
        Assert.True(cam.CanSee(r.WorldBounds!.Value));
    }

    /// <summary>
    /// Linear fog is (distance - start) / (end - start) held to 0..1: at 15 that is 5 / 10 = 0.5.
    /// With end at or below start the rows expect a plain step, 0 at 19.9 and 1 at 20, with no
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 20f, 5f, 0f)]
    [InlineData(FogMode.Linear, 10f, 20f, 10f, 0f)]
    [InlineData(FogMode.Linear, 10f, 20f, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 20f, 20f, 1f)]
    [InlineData(FogMode.Linear, 10f, 20f, 500f, 1f)]
    [InlineData(FogMode.Linear, 20f, 20f, 19.9f, 0f)]
    [InlineData(FogMode.Linear, 20f, 10f, 20f, 1f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 50f, 0.3934693f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 50f, 0.2211992f)]
    public void Fog_factor(FogMode mode, float start, float end, float distance, float expected)
    {
        SceneLighting.FogEnabled = true;
        SceneLighting.FogMode = mode;
        SceneLighting.FogStart = start;
        SceneLighting.FogEnd = end;
        // The exponential rows use this density: at 50 the product is 0.5, giving 1 - e^-0.5 =
        // 0.3935, and squared 1 - e^-0.25 = 0.2212.
        SceneLighting.FogDensity = 0.01f;
        Assert.Equal(expected, SceneLighting.FogFactor(distance), 5);
    }

    [Fact]
    public void No_fog_when_it_is_off_and_scene_settings_switch_it_on()
    {
        SceneLighting.FogEnabled = false;
        Assert.Equal(0f, SceneLighting.FogFactor(1e6f));

        var settings = new SceneObject("Atmosphere").Add<LightingSettings>();
        // Adding the component is enough to switch fog on; the fields set afterwards are passed on
        // by Apply.
        Assert.True(SceneLighting.FogEnabled);
        settings.fogStart = 2;
        settings.fogEnd = 4;
        settings.lightDirection = new Vector3(0, -5, 0);
        settings.Apply();
        // Linear again: (3 - 2) / (4 - 2) = 0.5. The direction comes back with length 1 although
        // it was set with length 5.
        Assert.Equal(0.5f, SceneLighting.FogFactor(3), 5);
        Assert.Equal(-Vector3.UnitY, SceneLighting.LightDirection);
    }
}

internal sealed class Vector3EqualityComparer(int digits) : IEqualityComparer<Vector3>
{
    private readonly float _tolerance = MathF.Pow(10, -digits);

    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < _tolerance;

    /// <summary>
    /// Vectors within the tolerance are equal and must hash alike, which a hash of their components
    /// could not promise.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
