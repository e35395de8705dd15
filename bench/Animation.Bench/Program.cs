using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quennbrook.Animation.Bench;
using Quennbrook.EndToEnd.Tests;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineColor = Quennbrook.Engine.Color;

// 100 copies of the sample male character running, each at its own point of the clip:
//  1. sampling and bone palettes: ours (headless) beside raylib's bone-only update, same run;
//  2. whole frames in a window under Xvfb: ours beside raylib's CPU-skinned update and draw;
//  3. bytes allocated per frame of ours.
const int Copies = 100;
const int Warm = 60, Measured = 600;
var inv = CultureInfo.InvariantCulture;

var glb = Ours.SampleCharacter();

using var xvfb = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : new XvfbDisplay();
if (xvfb != null) Native.SetDisplay(xvfb.Display);

// "scene50": the three sample characters, 50 in all, with camp fires, headless and in the window.
if (args is ["scene50"]) return Scene50.Run();

var template = Ours.Load("male_00");

// ---------------------------------------------------------------- 1. sampling and palettes

RL.SetTraceLogLevel(TraceLogLevel.Warning);
// The window host asks for 4x multisampling; the raylib side gets the same.
RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
RL.InitWindow(1280, 720, "raylib side");
var model = RL.LoadModel(glb);
int animCount = 0;
ModelAnimation run = default;
unsafe
{
    var anims = RL.LoadModelAnimations(glb, ref animCount);
    for (int i = 0; i < animCount; i++)
        if (new string(anims[i].Name).StartsWith("run", StringComparison.Ordinal)) run = anims[i];
}
if (run.FrameCount == 0) { Console.WriteLine("raylib found no \"run\" animation"); return 1; }

var host = new HeadlessHost();
var characters = Ours.Spawn(template, Copies);
var renderers = characters.SelectMany(c => c.FindAllInChildren<SkinnedMeshRenderer>()).ToArray();

double oursSample = Timing.PerFrame(Warm, Measured, frame =>
{
    AnimatorSystem.AdvanceAll(1f / 60f);
    foreach (var r in renderers) r.UpdatePalette();
});
double raylibBones = Timing.PerFrame(Warm, Measured, frame =>
{
    for (int i = 0; i < Copies; i++) RL.UpdateModelAnimationBones(model, run, (frame + i * 7) % run.FrameCount);
});
Console.WriteLine(string.Format(inv, "sampling and palettes, {0} characters: ours {1:F1} µs a frame, raylib bones {2:F1} µs, ratio {3:F2} (goal at most 1.5)",
    Copies, oursSample, raylibBones, oursSample / raylibBones));

// Whole headless frames of the same world: the loop, the animators and the palettes the renderers ask for.
for (int i = 0; i < Warm; i++) { host.Step(1f / 60f); foreach (var r in renderers) r.UpdatePalette(); }
long headlessBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < Measured; i++) { host.Step(1f / 60f); foreach (var r in renderers) r.UpdatePalette(); }
// Read before formatting: boxing the figures allocates too.
long headlessBytes = GC.GetAllocatedBytesForCurrentThread() - headlessBefore;
Console.WriteLine(string.Format(inv, "headless frames, {0} characters: {1:F1} bytes allocated per frame (goal 0)",
    Copies, headlessBytes / (double)Measured));

// ---------------------------------------------------------------- 2. whole frames, raylib

var camera = new Camera3D(new Vector3(0, 9, 16), new Vector3(0, 0.8f, 0), Vector3.UnitY, 45, CameraProjection.Perspective);
RL.SetTargetFPS(0);
double raylibFrame = Timing.PerFrame(Warm, Measured / 2, frame =>
{
    RL.BeginDrawing();
    RL.ClearBackground(new Raylib_cs.Color(90, 110, 140, 255));
    RL.BeginMode3D(camera);
    for (int i = 0; i < Copies; i++)
    {
        RL.UpdateModelAnimation(model, run, (frame + i * 7) % run.FrameCount);
        RL.DrawModel(model, Ours.Place(i), 1, Raylib_cs.Color.White);
    }
    RL.EndMode3D();
    RL.EndDrawing();
});
RL.UnloadModel(model);
RL.CloseWindow();

// ---------------------------------------------------------------- 2 and 3. whole frames, ours

// The window's warm-up is longer: the runtime's profile-guided recompiling of the draw path allocates
// 240 bytes once around frame 62 (gone with DOTNET_TieredPGO=0), which is not the frame loop's.
const int WindowWarm = 120;
var (oursFrame, allocated, allocating, steadyFrames) = Timing.Window(WindowWarm, Measured / 2, () =>
{
    SceneLighting.AmbientColor = new EngineColor(0.4f, 0.4f, 0.45f);
    var cam = new SceneObject("Camera") { Position = new Vector3(0, 9, 16) }.Add<Camera>();
    cam.Owner.LookAt(new Vector3(0, 0.8f, 0));
    cam.FieldOfView = 45;
    cam.BackgroundColor = new EngineColor(0.35f, 0.43f, 0.55f);
    Ours.Spawn(template, Copies);
});
Console.WriteLine(string.Format(inv, "whole frames under Xvfb, {0} characters: ours {1:F0} µs, raylib UpdateModelAnimation + DrawModel {2:F0} µs, ratio {3:F2}",
    Copies, oursFrame, raylibFrame, oursFrame / raylibFrame));
Console.WriteLine(string.Format(inv, "bytes allocated per frame (ours, after {0} frames of warm-up): {1:F1} (goal 0), in {2} of {3} frames", WindowWarm, allocated, allocating, steadyFrames));
GC.KeepAlive(host);
return 0;

namespace Quennbrook.Animation.Bench
{
    internal static class Ours
    {
        /// <summary>Copies of the characters (in turn) on a grid, each playing <paramref name="state"/> from its own point.</summary>
        public static List<SceneObject> Spawn(Template template, int copies) => Spawn(new[] { template }, copies, "run");

        public static List<SceneObject> Spawn(IReadOnlyList<Template> templates, int copies, string state)
        {
            var list = new List<SceneObject>();
            for (int i = 0; i < copies; i++)
            {
                var o = Instantiator.Instantiate(templates[i % templates.Count])!;
                o.Position = Place(i);
                var animator = o.Get<Animator>()!;
                animator.Play(state, 0, (i * 7 % 42) / 42f);
                animator.Advance(0);
                list.Add(o);
            }
            return list;
        }

        public static string SampleCharacter(string folder = "male_00", [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
            Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "content", "roles", folder + ".glb"));

        /// <summary>A sample character imported and read back from its bundle, as the client loads it.</summary>
        public static Template Load(string folder)
        {
            var imported = GltfImporter.Import(SampleCharacter(folder), "roles/" + folder + ".glb");
            return (Template)Bundle.ReadBytes(imported.Writer("roles/" + folder).ToBytes()).GetMain()!;
        }

        public static Vector3 Place(int i) => new((i % 10 - 4.5f) * 1.2f, 0, (i / 10 - 4.5f) * 1.2f);
    }

    internal static partial class Timing
    {
        /// <summary>Mean microseconds of one call of <paramref name="frame"/> after a warm-up.</summary>
        public static double PerFrame(int warm, int measured, Action<int> frame)
        {
            for (int i = 0; i < warm; i++) frame(i);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < measured; i++) frame(warm + i);
            return sw.Elapsed.TotalMicroseconds / measured;
        }
    }

    internal static partial class Timing
    {
        /// <summary>
        /// Frames of the window host over the world <paramref name="build"/> makes: mean microseconds and bytes
        /// allocated per frame after a warm-up, and how many of the measured frames allocated.
        /// </summary>
        public static (double Us, double Bytes, int Allocating, int Frames) Window(int warm, int measured, Action build)
        {
            var times = new long[warm + measured + 2];
            var bytes = new long[warm + measured + 2];
            int n = 0;
            using (var window = new WindowHost(new WindowOptions { MaxFrames = warm + measured + 1 }))
            {
                Clock.TargetFrameRate = 0;
                build();
                World.FrameUpdated += () =>
                {
                    if (n == times.Length) return;
                    times[n] = Stopwatch.GetTimestamp();
                    bytes[n++] = GC.GetAllocatedBytesForCurrentThread();
                };
                window.Run();
            }
            var steady = Enumerable.Range(warm, n - warm - 1).ToList();
            return (steady.Average(i => (times[i + 1] - times[i]) * 1e6 / Stopwatch.Frequency),
                steady.Average(i => (double)(bytes[i + 1] - bytes[i])),
                steady.Count(i => bytes[i + 1] > bytes[i]), steady.Count);
        }
    }

    internal static partial class Native
    {
        [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial int SetNativeEnvironment(string name, string value, int overwrite);

        /// <summary>The window library reads the process environment, not .NET's copy of it.</summary>
        public static void SetDisplay(string display)
        {
            SetNativeEnvironment("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
