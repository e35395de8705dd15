/*
 * Loads the sample .glb files below game/content through GltfImporter and checks that they fit
 * together. One test takes a character folder at a time and compares its object tree, its
 * controller and its clips with each other; the other compares each equipment mesh with the tree
 * of male_00. Both go through Paths, which turns an imported template into a set of slash-joined
 * object paths, because clips and mesh bones name their targets in that form.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;

namespace Quennbrook.Tools.Tests;

/// <summary>The committed sample characters: every clip of every folder and every part fits the one skeleton.</summary>
public class SampleCharacterTests
{
    private static readonly string Content = FindContent();

    /// <summary>
    /// The compiler fills in the path of this source file, so the content folder is found from the
    /// source tree whatever the working directory is. Moving this file to another folder depth
    /// breaks the two steps up.
    /// </summary>
    private static string FindContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "content"));

    /// <summary>Paths of every object of a template's tree below its root.</summary>
    private static HashSet<string> Paths(ImportedFile f, out JsonNode root)
    {
        // Single throws when the import holds no template or several, so a wrong import stops
        // here.
        var template = f.Assets.Single(a => a.Tag == "template");
        root = JsonNode.Parse(template.Bytes)!["objects"]![0]!;
        var paths = new HashSet<string>();
        void Walk(JsonNode n, string prefix)
        {
            foreach (var c in n["children"]?.AsArray() ?? new JsonArray())
            {
                // The root's own name stays out of the paths: its child gives "Armature", and a
                // child of that gives "Armature/" plus its name.
                var p = prefix.Length == 0 ? (string)c!["name"]! : prefix + "/" + (string)c!["name"]!;
                paths.Add(p);
                Walk(c, p);
            }
        }
        Walk(root, "");
        return paths;
    }

    [Theory]
    [InlineData("male_00")]
    [InlineData("female_00")]
    [InlineData("monster_00")]
    public void Each_folder_has_its_clips_and_controller_and_they_move_bones_of_its_character(string folder)
    {
        var role = GltfImporter.Import(Path.Combine(Content, "roles", folder + ".glb"), folder);
        var paths = Paths(role, out var root);
        // The trailing slash leaves the Armature object itself out of the count of 20.
        Assert.Equal(20, paths.Count(p => p.StartsWith("Armature/", StringComparison.Ordinal)));
        // The order of the children counts here, and Armature has to be the first, which Skip
        // passes over.
        Assert.Equal(new[] { "Body", "Head", "Hair", "Weapon" }, root["children"]!.AsArray().Skip(1).Select(c => (string)c!["name"]!));

        // Sorted, because the order in which a directory lists its files is not fixed; the
        // expected names below are in the same order.
        var clips = Directory.GetFiles(Path.Combine(Content, "animations", folder, "animation"), "*.glb").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToList();
        Assert.Equal(new[] { "atstand", "attack", "createrole", "die", "run", "stand" }, clips);
        var controller = GltfImporter.Import(Path.Combine(Content, "roles", "controller", folder + ".glb"), folder);
        var states = AnimationCodecs.DecodeController(folder, controller.Assets.Single(a => a.Name == controller.MainName).Bytes).States;
        Assert.Equal(clips, states.Select(s => s.Name).Order());
        foreach (var name in clips)
        {
            var file = GltfImporter.Import(Path.Combine(Content, "animations", folder, "animation", name + ".glb"), name);
            Assert.Equal(name + ".clip", file.MainName);
            var clip = AnimationCodecs.DecodeClip(name, file.Assets.Single(a => a.Name == file.MainName).Bytes);
            Assert.True(clip.Length > 0.5f, $"{folder}/{name} lasts {clip.Length} s");
            // The floor of 19 is one below the 20 armature paths counted above.
            Assert.True(clip.Bones.Count >= 19, $"{folder}/{name} moves {clip.Bones.Count} bones");
            Assert.All(clip.Bones, b => Assert.Contains(b.Path, paths));
            // Clips of the other three names, attack, createrole and die, must not loop.
            Assert.Equal(name is "stand" or "atstand" or "run", clip.Loop);
        }
    }

    [Fact]
    public void Every_part_is_a_skinned_mesh_on_bones_of_the_skeleton()
    {
        var skeleton = Paths(GltfImporter.Import(Path.Combine(Content, "roles", "male_00.glb"), "male_00"), out _);
        var parts = Directory.GetFiles(Path.Combine(Content, "equip"), "*.glb");
        // Without a minimum, an empty folder would let the loop below pass with nothing checked.
        Assert.True(parts.Length >= 12, $"{parts.Length} parts");
        foreach (var part in parts)
        {
            var file = GltfImporter.Import(part, Path.GetFileName(part));
            Paths(file, out var root);
            // Gathers the components of the root's direct children only; exactly one must turn up,
            // and it must be the skinned renderer.
            var renderers = root["children"]!.AsArray().SelectMany(c => c!["components"]?.AsArray() ?? new JsonArray()).ToList();
            var skinned = Assert.Single(renderers);
            Assert.Equal("SkinnedMeshRenderer", (string)skinned!["type"]!);
            Assert.All(skinned["Bones"]!.AsArray(), b => Assert.Contains((string)b!["ref"]!, skeleton));
        }
    }
}
