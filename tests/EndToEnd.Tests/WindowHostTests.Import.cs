using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using Quennbrook.Tools.Tests;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// A figure imported from glTF (grey body, green nose on its front, red left arm on the bone "Arm_L",
/// unlit) drawn by the window host: which way it faces, which side its left arm is on, and its arm
/// bending when the animator turns the bone.
/// </summary>
public sealed partial class WindowHostTests
{
    private SceneObject ImportedFigure(Vector3 position)
    {
        var file = new GltfFigure().Write(_dir["figure"], "figure", binary: true);
        var bundle = Bundle.ReadBytes(GltfImporter.Import(file, "figure.glb").Writer("roles/figure").ToBytes());
        var figure = Instantiator.Instantiate((Template)bundle.GetMain()!)!;
        figure.Position = position;
        return figure;
    }

    /// <summary>An orthographic camera 3.2 units tall centred at height 1.2 on a viewport, turned <paramref name="yawDegrees"/> from +z.</summary>
    private static void FigureCamera(float z, float yawDegrees, RectF viewport)
    {
        var cam = new SceneObject("Camera") { Position = new Vector3(0, 1.2f, z), Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0)) }.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1.6f;
        cam.BackgroundColor = Color.Black;
        cam.Viewport = viewport;
    }

    [Fact]
    public void An_imported_figure_faces_the_engines_forward_with_its_left_arm_on_its_left()
    {
        var image = RunAndShoot(() =>
        {
            var figure = ImportedFigure(Vector3.Zero);
            figure.Get<Animator>()!.Enabled = false; // at rest
            FigureCamera(-10, 0, new RectF(0, 0, 0.5f, 1));    // left half: from behind, looking along +z
            FigureCamera(10, 180, new RectF(0.5f, 0, 0.5f, 1)); // right half: from the front
        });

        // 225 pixels a unit; each half's centre column is x = 0. From behind +x is on the right, from the front on the left.
        image.Expect(320 + Px(-0.8f), Row(1.5f), 255, 0, 0, "from behind, the left arm (x -0.8) is on screen left");
        image.Expect(320 + Px(0.8f), Row(1.5f), 0, 0, 0, "from behind, nothing on screen right at the arm's height");
        image.Expect(320, Row(1.7f), 128, 128, 128, "from behind, the body hides the nose");
        image.Expect(960 - Px(-0.8f), Row(1.5f), 255, 0, 0, "from the front, the left arm is on screen right");
        image.Expect(960, Row(1.7f), 0, 255, 0, "from the front, the nose faces the camera");
    }

    private static int Px(float units) => (int)MathF.Round(units * 225);

    /// <summary>The screen row of height <paramref name="y"/> for <see cref="FigureCamera"/>.</summary>
    private static int Row(float y) => 360 - Px(y - 1.2f);

    [Theory]
    // share of the "raise" clip, a point of the arm (x, y), a point it left
    [InlineData(0.5f, -0.8f, 2.0f, -1.0f, 1.5f)]
    [InlineData(1.0f, -0.3f, 2.3f, -0.8f, 1.5f)]
    public void An_imported_skinned_arm_bends_when_its_bone_turns(float normalizedTime, float armX, float armY, float leftX, float leftY)
    {
        var image = RunAndShoot(() =>
        {
            var animator = ImportedFigure(Vector3.Zero).Get<Animator>()!;
            animator.Enabled = false;
            animator.Play("raise", 0, normalizedTime);
            animator.Advance(0);
            FigureCamera(-10, 0, new RectF(0, 0, 1, 1));
        });

        // From behind, x = 0 at the middle column and -x on the left.
        image.Expect(640 + Px(armX), Row(armY), 255, 0, 0, "the turned arm");
        image.Expect(640 + Px(leftX), Row(leftY), 0, 0, 0, "where the arm was at rest");
        image.Expect(640, Row(1.0f), 128, 128, 128, "the body stays");
    }
}
