using System.Numerics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>The sample game's map played through the real VM: the hero and other characters built from parts, walking, the camera.</summary>
public sealed class SampleMapTests
{
    private static int Cite(string path) => AssetLoadMgr.instance.FindInfo(path)?.cite ?? 0;

    private static Animator AnimatorOf(SceneObject go) => go.Get<Animator>()!;

    [Fact]
    public void Scripts_assemble_the_hero_and_a_second_character_from_parts_swap_a_part_and_play_clips()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        world.Start();
        var hero = world.EnterMap();

        // The hero: a male skeleton wearing body, head, hair and sword, one sub-mesh each, standing.
        var avatar = hero.Get<AvatarMgr>()!;
        Assert.Equal(new[] { "body", "head", "hair", "weapon" }, avatar.Parts.Select(p => p.skinMeshName));
        var renderer = hero.Get<SkinnedMeshRenderer>()!;
        Assert.Equal(4, renderer.SharedMesh!.SubMeshCount);
        Assert.Equal("stand", AnimatorOf(hero).CurrentState());
        Assert.Equal("stand", world.State("heroClip"));
        Assert.Equal(1, Cite("equip/sword_00"));

        // A second character, built the way the other players are, running.
        env.VM.DoString(@"
            second = require('Map.Avatars').Build('female_00')
            second.go.Name = 'Second'
            second:Play('run')", "=second");
        var other = Scenes.Active.Find("Second")!;
        Assert.Equal(4, other.Get<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount);
        var arm = other.Find("Armature/Hips/Spine/Chest/Shoulder_L/UpperArm_L")!;
        var before = arm.LocalRotation;
        world.Steps(10);
        Assert.Equal("run", AnimatorOf(other).CurrentState());
        Assert.NotEqual(before, arm.LocalRotation);

        // Equipping swaps the hero's weapon: the club's mesh in the weapon slot, the sword given back.
        var swordMesh = avatar.Parts[3].mesh;
        env.VM.DoString("Events.Fire('EquipPart', 'weapon', 'equip/club_00')", "=equip");
        Assert.Equal(new[] { "body", "head", "hair", "weapon" }, avatar.Parts.Select(p => p.skinMeshName));
        Assert.NotSame(swordMesh, avatar.Parts[3].mesh);
        Assert.Equal(4, renderer.SharedMesh!.SubMeshCount);
        Assert.Equal((0, 1), (Cite("equip/sword_00"), Cite("equip/club_00")));
        // A part that does not exist changes nothing.
        Assert.Equal(false, env.VM.DoString("return require('Map.Hero').SetPart('weapon', 'equip/no_such_part')", "=missing")[0]);
        Assert.Equal(1, Cite("equip/club_00"));

        // An attack plays once, then the hero stands again.
        env.VM.DoString("require('Map.Hero').Play('attack')", "=attack");
        world.Steps(2);
        Assert.Equal("attack", AnimatorOf(hero).CurrentState());
        world.Wait("heroClip", "stand");
        Assert.Equal("stand", AnimatorOf(hero).CurrentState());

        // Destroying the second character gives its parts back; the hero keeps its own.
        int heads = Cite("equip/female_head_00");
        env.VM.DoString("second:Destroy()", "=destroy");
        world.Steps(1);
        Assert.True(other.IsDestroyed);
        Assert.Equal(heads - 1, Cite("equip/female_head_00"));
        Assert.Equal(1, Cite("equip/male_head_00"));
        Assert.Empty(env.ScriptErrors);
        // Only the loader's word for the missing part (the start screen's atlas is not in the test content).
        Assert.DoesNotContain(env.Errors, e => !e.Contains("no_such_part") && !e.Contains("main/ui_loading"));
    }
}
