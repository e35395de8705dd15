/*
 * Checks that name plates which overlap under one panel are ordered by the distance of their
 * characters from the main camera. A local function builds each plate from a tinted sprite and
 * ties it to a role object placed at the given distance. The picture is then sampled in the
 * overlap and on each plate alone.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Name plates under one panel: the plate of the nearer character draws over the farther one's.</summary>
public sealed partial class WindowHostTests
{
    /// <summary>
    /// The two cases swap the distances while red is still created first, so creation order alone
    /// cannot satisfy both.
    /// </summary>
    [Theory]
    [InlineData(10f, 10.4f, 255, 0)]
    [InlineData(10.4f, 10f, 0, 255)]
    public void Plates_of_nearer_characters_draw_over_farther_ones(float redDistance, float greenDistance, byte r, byte g)
    {
        var image = RunAndShoot(() =>
        {
            new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>().BackgroundColor = Color.Black;
            // A plain white sprite shows its tint unchanged, so the samples can expect pure red
            // and green.
            var white = new Texture(4, 4);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) white.SetPixel(x, y, Color.White);
            var atlas = new SpriteAtlas("plates", white, new[] { new SpriteFrame("white", new RectF(0, 0, 4, 4), Vector4.Zero) });
            var root = UIRoot.Create(1280, 720);
            var names = new SceneObject("NamePanel", root.Owner).Add<Panel>();
            void Plate(string name, Color color, float distance, float x)
            {
                var go = new SceneObject(name, names.Owner) { LocalPosition = new Vector3(x, 0, 0) };
                var back = new SceneObject("Back", go).Add<Sprite>();
                back.Atlas = atlas;
                back.SpriteName = "white";
                back.Width = 300;
                back.Height = 120;
                back.Color = color;
                var plate = go.Add<UIRoleName>();
                plate.uiSprites = new[] { back };
                plate.SetRole(new SceneObject(name + "Role") { Position = new Vector3(0, 0, distance) });
            }
            // Overlapping in the middle of the screen.
            Plate("Red", Color.Red, redDistance, -100);
            // At 300 units wide, red covers columns 390 to 690 and green 590 to 890. They share
            // 590 to 690, where 640 is sampled; 400 and 880 each lie on one plate only.
            Plate("Green", Color.Green, greenDistance, 100);
        });
        image.Expect(640, 360, r, g, 0, "the overlap shows the nearer plate");
        image.Expect(400, 360, 255, 0, 0, "only the red plate");
        image.Expect(880, 360, 0, 255, 0, "only the green plate");
    }
}
