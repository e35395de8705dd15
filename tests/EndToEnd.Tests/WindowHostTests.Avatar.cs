/*
 * Checks that an AvatarMgr, fed separately imported parts, renders the same pixels as the sample's
 * ready-made character, and that its animation moves it. Avatar builds the assembled character and
 * borrows the whole character's controller; Pose then puts characters at a chosen point of one
 * clip, and FrontCamera frames them. Scenes are built inside the callback given to RunAndShoot,
 * and the textures it returns are compared pixel by pixel afterwards. Thresholds are counts rather
 * than exact equality, so small rendering differences pass.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using ResourceLib;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// A character assembled from the sample parts on the bare skeleton, drawn beside the sample's whole
/// character (each part its own renderer) in the same pose: the two halves of the screen match.
/// </summary>
public sealed partial class WindowHostTests
{
    /// <summary>
    /// Writes the imported model to bundle bytes and reads it back, so the parts come from a
    /// serialised bundle and not from the importer's objects in memory. Each call imports anew.
    /// </summary>
    private static Bundle ImportedBundle(string relative, string bundleName)
    {
        var file = Path.Combine(SampleContent(), relative);
        return Bundle.ReadBytes(GltfImporter.Import(file, relative).Writer(bundleName).ToBytes());
    }

    private static Template Equip(string name) => (Template)ImportedBundle("equip/" + name + ".glb", "equip/" + name).GetMain()!;

    /// <summary>
    /// Answers each lookup with the same asset whatever name the template asks for, and with null
    /// when the requested type doesn't fit. This is how the skeleton's controller reference ends up
    /// as the whole character's controller.
    /// </summary>
    private sealed class OneAsset(Asset asset) : IAssetResolver
    {
        public Asset? Resolve(string name, Type assetType) => assetType.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The skeleton template animated by the whole character's own controller, so both play the same clips.</summary>
    private static AvatarMgr Avatar(AnimationControllerAsset controller, Vector3 at, params (string Name, string Part)[] parts)
    {
        var json = File.ReadAllText(Path.Combine(SampleContent(), "prefabs", "avatar", "male_00_skeleton.prefab.json"));
        var skeleton = Instantiator.Instantiate(Template.Parse(json, "male_00_skeleton.prefab.json", new OneAsset(controller)))!;
        skeleton.Position = at;
        var avatar = skeleton.Add<AvatarMgr>();
        avatar.SetSkeleton(skeleton);
        // Parts are registered with false and built by the one Generate call after the loop; the
        // skeleton has to be set before either.
        foreach (var (name, part) in parts) avatar.ChangeSkinnedMesh(name, Equip(part), false);
        avatar.Generate();
        return avatar;
    }

    private static void Pose(SceneObject character, float normalizedTime)
    {
        var animator = character.Get<Animator>()!;
        // The animator is switched off so that running frames don't carry the pose past the chosen
        // time; the explicit Advance(0) applies it with no time added.
        animator.Enabled = false;
        animator.Play("attack", 0, normalizedTime);
        animator.Advance(0);
    }

    /// <summary>A camera looking at the front of whatever stands at <paramref name="x"/>, 3.2 units tall, on a viewport.</summary>
    private static Camera FrontCamera(float x, RectF viewport)
    {
        // With a half-height of 1.6 around y = 1.2, the view spans y from -0.4 to 2.8.
        var cam = new SceneObject("Camera") { Position = new Vector3(x, 1.2f, 10), Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0)) }.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1.6f;
        cam.BackgroundColor = Color.Black;
        cam.Viewport = viewport;
        return cam;
    }

    /// <summary>Pixels of the left half that differ from the right half's, and pixels the left half draws at all.</summary>
    private static (int Differing, int Drawn) CompareHalves(Texture image)
    {
        // Drawn counts only the left half, against the black background, while differing also
        // counts pixels that only the right half draws. A part missing on the left therefore still
        // shows up as a difference.
        int differing = 0, drawn = 0, half = image.Width / 2;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < half; x++)
            {
                var a = image.GetPixel(x, y);
                var b = image.GetPixel(x + half, y);
                if (a.R + a.G + a.B > 0.05f) drawn++;
                if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.1f) differing++;
            }
        return (differing, drawn);
    }

    private static int DrawsOf(Camera camera, Renderer renderer) =>
        DrawSources.Collect(camera).Items.Count(i => ReferenceEquals(i.Drawable, renderer));

    [Fact]
    public void An_assembled_character_draws_like_the_whole_character_through_one_part_three_and_a_swap()
    {
        var parts = new[] { ("body", "male_body_00"), ("head", "male_head_00"), ("hair", "male_hair_00") };
        var shots = new List<Texture>();
        for (int step = 0; step < 3; step++)
        {
            // Step 0 has the body alone, step 1 all three parts, and step 2 the same three with
            // the head swapped.
            int partCount = step == 0 ? 1 : 3;
            bool swapped = step == 2;
            var image = RunAndShoot(() =>
            {
                var whole = Instantiator.Instantiate(SampleCharacter("male_00"))!;
                // Twenty units keep each character out of the other's camera, whose view is only
                // 3.2 units high.
                whole.Position = new Vector3(20, 0, 0);
                var controller = whole.Get<Animator>()!.Controller!;
                var avatar = Avatar(controller, Vector3.Zero, parts.Take(partCount).ToArray());
                // The whole character shows only the parts the avatar has.
                foreach (var r in whole.FindAllInChildren<SkinnedMeshRenderer>(true))
                    r.Owner.SetActive(parts.Take(partCount).Any(p => string.Equals(p.Item1, r.Owner.Name, StringComparison.OrdinalIgnoreCase)));
                if (swapped)
                {
                    // No Generate call follows here, unlike in Avatar; the swap is requested with
                    // true instead.
                    avatar.ChangeSkinnedMesh("head", Equip("monster_head_00"), true);
                    var femaleHead = Equip("monster_head_00");
                    var holder = new SceneObject("Reader");
                    // Deactivated before the copy is created under it, so the copy used only to
                    // read the mesh and materials isn't drawn. It is destroyed once the whole
                    // character's head has taken them.
                    holder.SetActive(false);
                    var source = Instantiator.Instantiate(femaleHead, holder)!.FindInChildren<SkinnedMeshRenderer>(true)!;
                    var head = whole.FindAllInChildren<SkinnedMeshRenderer>(true).Single(r => r.Owner.Name == "Head");
                    head.SharedMesh = source.SharedMesh;
                    head.SharedMaterials = source.SharedMaterials;
                    World.DestroyNow(holder);
                }
                Pose(avatar.Owner, 0.4f);
                Pose(whole, 0.4f);
                var left = FrontCamera(0, new RectF(0, 0, 0.5f, 1));
                FrontCamera(20, new RectF(0.5f, 0, 0.5f, 1));
                var smr = avatar.Owner.Get<SkinnedMeshRenderer>()!;
                // One submesh per part, and one draw item per submesh, all from the avatar's
                // single renderer.
                Assert.Equal(partCount, smr.SharedMesh!.SubMeshCount);
                Assert.Equal(partCount, DrawsOf(left, smr));
            });
            var (differing, drawn) = CompareHalves(image);
            // The floor on drawn pixels stops two empty halves from passing as equal. The limit is
            // 2%: with 10000 drawn pixels, at most 199 may differ.
            Assert.True(drawn > 3000, $"step {step}: the character covers only {drawn} pixels");
            Assert.True(differing < drawn / 50, $"step {step}: {differing} of {drawn} pixels differ from the whole character");
            shots.Add(image);
        }

        // More parts draw more; the swapped head (green, horned) changes the picture where the head is.
        Assert.True(CompareHalves(shots[1]).Drawn > CompareHalves(shots[0]).Drawn + 500);
        // Only the left half is compared, so the count reflects the avatar's own swap and not the
        // head replaced on the whole character.
        int changed = 0;
        for (int y = 0; y < shots[1].Height; y++)
            for (int x = 0; x < shots[1].Width / 2; x++)
            {
                var a = shots[1].GetPixel(x, y);
                var b = shots[2].GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.2f) changed++;
            }
        Assert.True(changed > 300, $"the swapped head changed {changed} pixels");
    }

    [Fact]
    public void An_animated_avatar_moves_between_frames()
    {
        var shots = new List<Texture>();
        foreach (float t in new[] { 0.1f, 0.5f })
        {
            shots.Add(RunAndShoot(() =>
            {
                var whole = Instantiator.Instantiate(SampleCharacter("male_00"))!;
                // Needed only for its controller; hidden so that it doesn't appear in the avatar's
                // picture.
                whole.SetActive(false);
                var avatar = Avatar(whole.Get<Animator>()!.Controller!, Vector3.Zero, ("body", "male_body_00"), ("head", "male_head_00"));
                Pose(avatar.Owner, t);
                FrontCamera(0, new RectF(0, 0, 1, 1));
            }));
        }
        int changed = 0;
        // Samples every second pixel in both directions, a quarter of the image, so 200 changed
        // samples stand for roughly 800 pixels.
        for (int y = 0; y < shots[0].Height; y += 2)
            for (int x = 0; x < shots[0].Width; x += 2)
            {
                var a = shots[0].GetPixel(x, y);
                var b = shots[1].GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.2f) changed++;
            }
        Assert.True(changed > 200, $"the attack moved {changed} sampled pixels");
    }
}
