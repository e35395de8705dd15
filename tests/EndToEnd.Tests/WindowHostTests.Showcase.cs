/*
 * Builds a full outdoor scene in code, renders it offscreen three times and compares the pictures.
 * Showcase sets the lighting and fog, then the camera, sky, ground, props and fire, and adds the
 * characters, their shadows and the spell only when asked, so that a run without them gives the
 * background to compare against. CharacterBoxes records where each character lies on screen, and
 * ShareDiffering measures how much changes inside those boxes or over the whole picture. Fixed
 * seeds and a fixed frame time keep the runs comparable.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The sample characters in a small scene with everything the engine draws: a gradient sky, fog,
/// a lit ground, blob shadows thrown by projectors, a camp fire and a spell of particles, and the
/// three characters animated. The picture is written beside the tests as "showcase.png".
/// </summary>
public sealed partial class WindowHostTests
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so callers
    /// must pass nothing. Two folders up from the test folder is the repository root; the tests
    /// therefore need the source tree in the place where they were built.
    /// </summary>
    private static string SampleContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "content"));

    /// <summary>
    /// Imports the .glb, writes it out as bundle bytes in memory and reads those back, so the
    /// character passes through the bundle format as well as the importer. Nothing is cached: each
    /// call imports again.
    /// </summary>
    private static Template SampleCharacter(string folder)
    {
        var file = Path.Combine(SampleContent(), "roles", folder + ".glb");
        var bundle = Bundle.ReadBytes(GltfImporter.Import(file, folder).Writer("roles/" + folder).ToBytes());
        return (Template)bundle.GetMain()!;
    }

    /// <summary>A tiling texture of smooth noise between two colours, with a finer grain over it.</summary>
    private static Texture Noise(int size, Color a, Color b, int cells, int seed)
    {
        // Hashes a lattice point to a repeatable value from 0 to 1. Coordinates are first wrapped
        // into 0..cells-1, negative ones too (with 8 cells, -1 becomes 7), which is what makes the
        // texture tile. The multiplications are meant to overflow and wrap, so they rely on
        // unchecked arithmetic.
        float Lattice(int x, int y)
        {
            uint n = (uint)(((x % cells + cells) % cells) * 374761393 + ((y % cells + cells) % cells) * 668265263 + seed * 144665);
            n = (n ^ (n >> 13)) * 1274126177;
            return ((n ^ (n >> 16)) & 0xFFFF) / 65535f;
        }
        // Blends the four lattice values round the point. The fractions are eased by f * f * (3 -
        // 2f), so 0.25 becomes 0.156 while 0.5 stays 0.5; the slope is zero at the lattice points,
        // which avoids visible creases between cells.
        float Smooth(float u, float v)
        {
            int x = (int)MathF.Floor(u), y = (int)MathF.Floor(v);
            float fx = u - x, fy = v - y;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float top = Lattice(x, y) + (Lattice(x + 1, y) - Lattice(x, y)) * fx;
            float bottom = Lattice(x, y + 1) + (Lattice(x + 1, y + 1) - Lattice(x, y + 1)) * fx;
            return top + (bottom - top) * fy;
        }
        var t = new Texture(size, size) { Wrap = WrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x * cells / (float)size, v = y * cells / (float)size;
                // The weights add up to 1, so k stays within 0..1. The grain takes a lattice value
                // per pixel in steps of 7, which shares no factor with the cell counts used here
                // (8, 6 and 5), so it runs through all the lattice columns; with 7 cells it would
                // be stuck on one.
                float k = 0.65f * Smooth(u, v) + 0.35f * Lattice(x * 7 + 3, y * 7 + 1);
                t.SetPixel(x, y, Color.Lerp(a, b, k));
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft round spot: white, its alpha falling from the middle.</summary>
    private static Texture Spot(int size, float power)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1, which keeps the spot symmetrical for even sizes.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                // The corners lie further than 1 from the middle, so without the clamp Pow would
                // get a negative base and return NaN for a fractional power. Halfway out, a power
                // of 1.6 gives an alpha of 0.33; a larger power makes a tighter spot.
                float a = MathF.Pow(Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1), power);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Screen boxes (pixels from the top-left) of the characters, as the last frame drew them.</summary>
    private sealed class CharacterBoxes : Component
    {
        public Camera? Camera;
        public readonly List<SceneObject> Characters = new();
        /// <summary>
        /// Holds one box per entry of Characters, in the same order, and is rebuilt every frame;
        /// copy it to keep a frame's values.
        /// </summary>
        public readonly List<(int X0, int Y0, int X1, int Y1)> Boxes = new();

        protected override void OnAfterFrame()
        {
            if (Camera == null) return;
            Boxes.Clear();
            foreach (var c in Characters)
            {
                // Starts inside out, so the first corner sets all four edges.
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (var r in c.FindAllInChildren<SkinnedMeshRenderer>())
                {
                    if (r.WorldBounds is not { } b) continue;
                    for (int i = 0; i < 8; i++)
                    {
                        // The three bits of i choose min or max on each axis: i = 5 (binary 101)
                        // is max X, min Y, max Z. All eight corners are needed, because any of
                        // them may be the outermost once projected.
                        var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                        var s = Camera.WorldToScreenPoint(corner);
                        x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                        // Screen points count y up from the bottom while picture rows count down
                        // from the top, so y is turned over: 700 in a height of 720 becomes row
                        // 20.
                        y0 = MathF.Min(y0, Camera.PixelHeight - s.Y); y1 = MathF.Max(y1, Camera.PixelHeight - s.Y);
                    }
                }
                Boxes.Add(((int)x0, (int)y0, (int)x1, (int)y1));
            }
        }
    }

    /// <summary>
    /// Must run inside RunAndShoot, and gives back the component whose Boxes fill as frames are
    /// drawn. All that both variants share is built before the early return, so the pictures differ
    /// only by the characters, their shadows and the spell.
    /// </summary>
    private CharacterBoxes Showcase(bool withCharacters)
    {
        var skyColor = new Color(0.36f, 0.55f, 0.86f);
        var horizon = new Color(0.8f, 0.82f, 0.8f);
        SceneLighting.LightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.35f));
        SceneLighting.LightColor = new Color(1f, 0.93f, 0.8f);
        SceneLighting.AmbientColor = new Color(0.42f, 0.45f, 0.55f);
        SceneLighting.FogEnabled = true;
        SceneLighting.FogMode = FogMode.Linear;
        // Fog takes the same colour as the sky's horizon, so the far ground fades into the sky
        // without an edge.
        SceneLighting.FogColor = horizon;
        SceneLighting.FogStart = 12;
        SceneLighting.FogEnd = 55;

        var camObj = new SceneObject("Main") { Position = new Vector3(0.8f, 2.0f, -4.8f) };
        camObj.LookAt(new Vector3(-0.2f, 1.1f, 2.0f));
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 48;
        cam.ClearFlags = CameraClear.Skybox;
        var sky = new Material(Shader.Find("Skybox/Gradient")!);
        sky.SetColor("_SkyColor", skyColor);
        sky.SetColor("_HorizonColor", horizon);
        sky.SetColor("_GroundColor", new Color(0.4f, 0.42f, 0.3f));
        sky.SetFloat("_Exponent", 0.45f);
        camObj.Add<Skybox>().Material = sky;

        // Ground, a path of stones and a few trees.
        var grass = Noise(128, new Color(0.2f, 0.36f, 0.12f), new Color(0.47f, 0.6f, 0.25f), 8, 3);
        var ground = new SceneObject("Ground").Add<MeshRenderer>();
        ground.Mesh = Mesh.Plane(120, 60);
        ground.SharedMaterial = new Material(Shader.Lit) { MainTexture = grass, TextureScale = new Vector2(30, 30) };
        var stone = new Material(Shader.Lit) { MainTexture = Noise(64, new Color(0.42f, 0.41f, 0.4f), new Color(0.7f, 0.68f, 0.64f), 6, 11) };
        var bark = new Material(Shader.Lit) { Color = new Color(0.4f, 0.27f, 0.16f) };
        var leaves = new Material(Shader.Lit) { MainTexture = Noise(64, new Color(0.13f, 0.3f, 0.1f), new Color(0.35f, 0.58f, 0.22f), 5, 17) };
        void Prop(string shape, Vector3 at, Vector3 size, Material m)
        {
            var r = new SceneObject(shape) { Position = at, LocalScale = size }.Add<MeshRenderer>();
            r.Shape = shape;
            r.SharedMaterial = m;
        }
        foreach (var (x, z, s) in new[] { (-1.9f, 5.6f, 0.9f), (2.9f, 5.2f, 1.3f), (-5.5f, 9f, 2.2f), (4.2f, 1.6f, 0.7f), (-3.6f, 0.2f, 0.6f) })
            Prop("sphere", new Vector3(x, s * 0.25f, z), new Vector3(s, s * 0.7f, s * 0.9f), stone);
        // Each tree is a trunk centred at half its 2.4 height, so it stands on the ground, with a
        // leaf ball centred at 3.1 that overlaps the trunk's top.
        foreach (var (x, z) in new[] { (-7f, 12f), (6.5f, 14f), (-12f, 20f), (10f, 9f), (1.5f, 22f), (-4f, 26f) })
        {
            Prop("cube", new Vector3(x, 1.2f, z), new Vector3(0.35f, 2.4f, 0.35f), bark);
            Prop("sphere", new Vector3(x, 3.1f, z), new Vector3(2.6f, 2.9f, 2.6f), leaves);
        }

        // A camp fire: stones round it, flames and sparks rising.
        var fireAt = new Vector3(-3.0f, 0, 2.6f);
        // Seven stones evenly spaced on a circle of radius 0.45, about 51 degrees apart.
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7;
            Prop("sphere", fireAt + new Vector3(MathF.Cos(a) * 0.45f, 0.08f, MathF.Sin(a) * 0.45f), new Vector3(0.22f, 0.16f, 0.2f), stone);
        }
        var glow = Spot(32, 1.6f);
        Particles("Flames", fireAt + new Vector3(0, 0.05f, 0), glow, p =>
        {
            p.Shape = new ParticleShape(ParticleShapeType.Cone) { Radius = 0.2f, Angle = 12 };
            p.StartLifetime = new ParticleRange(0.5f, 0.9f);
            p.StartSpeed = new ParticleRange(0.8f, 1.4f);
            p.StartSize = new ParticleRange(0.3f, 0.55f);
            p.RateOverTime = 55;
            p.StartColor = new ParticleColorRange(new Color(1f, 0.5f, 0.12f, 0.8f), new Color(0.9f, 0.25f, 0.04f, 0.7f));
            p.ColorOverLifetime = new ParticleGradient(new GradientKey(0, new Color(1, 0.9f, 0.6f, 0.9f)), new GradientKey(0.5f, new Color(1, 0.5f, 0.2f, 0.7f)), new GradientKey(1, new Color(0.5f, 0.08f, 0, 0)));
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0.2f);
        });
        Particles("Sparks", fireAt + new Vector3(0, 0.3f, 0), glow, p =>
        {
            p.Shape = new ParticleShape(ParticleShapeType.Cone) { Radius = 0.15f, Angle = 30 };
            p.StartLifetime = new ParticleRange(1f, 2f);
            p.StartSpeed = new ParticleRange(1.2f, 2.4f);
            p.StartSize = new ParticleRange(0.04f, 0.08f);
            p.RateOverTime = 25;
            // Negative gravity makes the sparks drift upwards.
            p.GravityModifier = -0.05f;
            p.StartColor = new Color(1f, 0.8f, 0.4f);
        });

        var boxes = new SceneObject("Boxes").Add<CharacterBoxes>();
        boxes.Camera = cam;
        // Without characters the component is still returned, with an empty list, so its Boxes
        // stay empty.
        if (!withCharacters) return boxes;

        var shadow = new Material(Shader.Find(EffectShaders.ProjectorShadowName)!);
        shadow.SetTexture("_ShadowTex", Spot(64, 1.2f));
        shadow.SetColor("_Color", new Color(0, 0, 0, 0.55f));
        // Creates one character, starts its animation at the given offset, hangs a shadow
        // projector over it and registers it with the boxes. All the projectors share one shadow
        // material, so a change to it shows under every character.
        SceneObject Character(string folder, Vector3 at, float yaw, string state, float start)
        {
            var c = Instantiator.Instantiate(SampleCharacter(folder))!;
            c.Position = at;
            c.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
            var animator = c.Get<Animator>()!;
            animator.Play(state, 0, start);
            // A blob shadow straight down from above the character's middle.
            var p = new SceneObject("Shadow", c) { LocalPosition = new Vector3(0, 3, 0), Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)) }.Add<Projector>();
            // An orthographic projector keeps the blob the same size at any height. From 3 above
            // the feet, a far plane of 4 reaches 1 below them, enough to hit the ground.
            p.Orthographic = true;
            p.OrthographicSize = folder == "monster_00" ? 0.75f : 0.55f;
            p.FarClipPlane = 4;
            p.Material = shadow;
            boxes.Characters.Add(c);
            return c;
        }
        Character("male_00", new Vector3(-1.5f, 0, 1.2f), 30, "attack", 0.1f);
        var mage = Character("female_00", new Vector3(1.6f, 0, -0.4f), -25, "attack", 0.2f);
        Character("monster_00", new Vector3(-0.2f, 0, 4.4f), 185, "atstand", 0f);

        // The mage's spell: sparkles round the orb of her staff, left behind as it moves.
        Particles("Spell", Vector3.Zero, glow, p =>
        {
            p.Shape = new ParticleShape(ParticleShapeType.Sphere) { Radius = 0.12f };
            p.StartLifetime = new ParticleRange(0.4f, 0.8f);
            p.StartSpeed = new ParticleRange(0.1f, 0.4f);
            p.StartSize = new ParticleRange(0.08f, 0.18f);
            p.RateOverTime = 80;
            // In world space, particles already emitted stay where they were born while the
            // emitter follows the weapon, which draws the trail.
            p.SimulationSpace = ParticleSpace.World;
            p.StartColor = new ParticleColorRange(new Color(0.6f, 0.8f, 1f), new Color(0.9f, 0.6f, 1f));
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0);
        }, parent: mage.Find("Armature/Hips/Spine/Chest/Shoulder_R/UpperArm_R/LowerArm_R/Hand_R/Weapon"), localPosition: new Vector3(0, 0.83f, 0));
        return boxes;
    }

    /// <summary>
    /// Creates a particle system that looks the same in each run. With a parent, localPosition
    /// places it and at is ignored; with a null parent it is the other way round.
    /// </summary>
    private static void Particles(string name, Vector3 at, Texture sprite, Action<ParticleSystem> setUp, SceneObject? parent = null, Vector3? localPosition = null)
    {
        var o = parent != null ? new SceneObject(name, parent) { LocalPosition = localPosition ?? Vector3.Zero } : new SceneObject(name) { Position = at };
        var ps = o.Add<ParticleSystem>();
        // Stopped first, so that the seed and the settings from setUp are in place before anything
        // is emitted. The fixed seed lets the fire match between the pictures being compared.
        ps.Stop();
        ps.AutoRandomSeed = false;
        ps.RandomSeed = 7;
        setUp(ps);
        var r = o.Add<ParticleRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Particles/Additive")!) { MainTexture = sprite };
        ps.Play();
        // Runs the effect 0.6 seconds ahead, so flames and sparks are already in the air in the
        // first frame.
        ps.Simulate(0.6f);
    }

    [Fact]
    public void The_showcase_draws_its_characters_in_front_of_the_scene_and_moves_from_frame_to_frame()
    {
        // The light is not part of the world a host resets: put it back for the tests after.
        var light = (SceneLighting.LightDirection, SceneLighting.LightColor, SceneLighting.AmbientColor);
        // early and empty are both taken after 4 frames, so they differ by the characters and what
        // belongs to them; late is the same scene 12 frames, or 0.2 seconds, further on.
        Texture early, late, empty;
        List<(int X0, int Y0, int X1, int Y1)> shownBoxes;
        try
        {
            CharacterBoxes? boxes = null;
            // Frames of a fixed length: on a busy machine a long frame would otherwise carry the poses past their boxes.
            early = RunAndShoot(() => boxes = Showcase(withCharacters: true), frames: 4, fixedFrameTime: 1f / 60f);
            // Copied at once, because the component clears and refills its own list.
            shownBoxes = boxes!.Boxes.ToList();
            late = RunAndShoot(() => Showcase(withCharacters: true), frames: 16, fixedFrameTime: 1f / 60f);
            empty = RunAndShoot(() => Showcase(withCharacters: false), frames: 4, fixedFrameTime: 1f / 60f);
        }
        finally
        {
            (SceneLighting.LightDirection, SceneLighting.LightColor, SceneLighting.AmbientColor) = light;
        }
        // Written before the assertions, so the picture is there to look at when one of them
        // fails.
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "showcase.png"), ImageFiles.EncodePng(late));

        Assert.Equal(3, shownBoxes.Count);
        foreach (var (x0, y0, x1, y1) in shownBoxes)
        {
            // The box must lie wholly inside the picture, since ShareDiffering reads its last
            // column and row too; the minimum size rules out a collapsed or far-off character.
            Assert.True(x1 - x0 > 30 && y1 - y0 > 60 && x0 >= 0 && y0 >= 0 && x1 < early.Width && y1 < early.Height, $"box ({x0},{y0})-({x1},{y1}) on screen");
            // The bar is only 15 percent because a box round projected bounds is loose and much of
            // it shows background.
            Assert.True(ShareDiffering(early, empty, x0, y0, x1, y1) > 0.15f, $"the character in ({x0},{y0})-({x1},{y1}) covers the scene behind it");
        }
        // 0.003 of 1280 by 720 pixels is about 2,760 pixels that must have changed.
        Assert.True(ShareDiffering(early, late, 0, 0, early.Width - 1, early.Height - 1) > 0.003f, "later frames move");
    }

    /// <summary>The share of pixels in the box whose colour differs clearly between the two pictures.</summary>
    private static float ShareDiffering(Texture a, Texture b, int x0, int y0, int x1, int y1)
    {
        // Both corners of the box are included. A box turned inside out visits no pixel and gives
        // 0 instead of dividing by zero.
        int differ = 0, all = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                all++;
                // Sums the differences of the three channels and leaves alpha out: 20 + 15 + 10 =
                // 45 counts as different, while small rounding differences do not.
                if (Math.Abs(p.R8 - q.R8) + Math.Abs(p.G8 - q.G8) + Math.Abs(p.B8 - q.B8) > 40) differ++;
            }
        return all == 0 ? 0 : differ / (float)all;
    }
}
