/*
 * Runs the scene measurements in turn: culling with static and with moving entries, the batched
 * grid, the lists and the name plates. Cull and Grid each build their own HeadlessHost and return
 * a line of text to print, while Lists.Run prints for itself. CameraActiveMgr is static and
 * outlives a single Cull, so Cull clears it before registering objects and again after measuring.
 */
using System.Diagnostics;
using System.Numerics;
using Core;
using Quennbrook.Engine;

// Hand culling over 512 registered objects with a camera that sweeps a fixed path, static and
// moving entries apart; then a 40 x 25 item grid built in batches of 50.
const int Objects = 512, Frames = 2000;

Console.WriteLine(Cull(moving: false));
Console.WriteLine(Cull(moving: true));
Grid(); // warm-up: the first build also compiles the code it runs
Console.WriteLine(Grid());
Lists.Run();
Console.WriteLine(Plates.Run());

static string Cull(bool moving)
{
    var host = new HeadlessHost();
    var camGo = new SceneObject("Cam") { Tag = "MainCamera" };
    var cam = camGo.Add<Camera>();
    cam.FarClip = 60;
    // The fixed seed places the objects identically in the static and the moving run, so the two
    // can be compared.
    var rng = new Random(3);
    var objects = new SceneObject[Objects];
    CameraActiveMgr.Clear();
    CameraActiveMgr.InitScene();
    for (int i = 0; i < Objects; i++)
    {
        objects[i] = new SceneObject("prop") { Position = new Vector3(rng.Next(-100, 100), 0, rng.Next(-100, 100)) };
        CameraActiveMgr.AddActive(objects[i], 1, moving, 0);
    }
    // The camera's pose depends only on f, so the measured loop, which starts again at 0, repeats
    // the path of the warm-up and then goes on.
    void Frame(int f)
    {
        camGo.Position = new Vector3(MathF.Sin(f * 0.01f) * 50, 10, MathF.Cos(f * 0.013f) * 50);
        camGo.EulerAngles = new Vector3(15, f * 0.7f, 0);
        // Moves every eighth object, 64 of the 512, by 0.01 units a frame.
        if (moving)
            for (int i = 0; i < Objects; i += 8) objects[i].Position += new Vector3(0.01f, 0, 0);
        CameraActiveMgr.Update(1);
    }
    for (int f = 0; f < 200; f++) Frame(f); // warm-up
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++) Frame(f);
    sw.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    CameraActiveMgr.Clear();
    return $"culling, {(moving ? "moving" : "static")} entries: {sw.Elapsed.TotalMilliseconds * 1000 / Frames:F1} us per frame over {Objects} objects, {bytes / (double)Frames:F1} bytes per frame (goal 0)";
}

static string Grid()
{
    var host = new HeadlessHost();
    var parent = new SceneObject("Bag");
    var template = new SceneObject("Cell", parent);
    template.Add<BoxCollider>();
    var grid = parent.Add<AsynPhalanx>();
    grid.template = template;
    grid.asynCount = 50;
    grid.asynTime = 0.02f;
    // The integers are boxed here, before the byte counter is read, so the boxes are not charged
    // to the cells.
    var records = Enumerable.Range(0, 1000).Select(i => (object?)i).ToArray();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var total = Stopwatch.StartNew();
    double worst = 0;
    var frame = new Stopwatch();
    frame.Start();
    // The Build call is timed as the first frame, which is why the frame count starts at 1.
    grid.Build(25, 40, records);
    worst = frame.Elapsed.TotalMilliseconds;
    int frames = 1;
    // The cap ends the wait if cells stop arriving; the printed cell count then falls short of
    // 1000.
    while (grid.items.Count < records.Length && frames < 10000)
    {
        frame.Restart();
        host.Step(0.02f);
        worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
        frames++;
    }
    total.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    return $"grid 40 x 25, batches of 50: {grid.items.Count} cells over {frames} frames, {total.Elapsed.TotalMilliseconds:F0} ms in all, worst frame {worst:F2} ms, {bytes / (double)records.Length:F0} bytes per cell";
}
