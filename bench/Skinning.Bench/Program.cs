/*
 * Times a frame of skinned characters with each bone turned and with nothing moved, using the two
 * methods of SkinningFrameBench. BenchmarkDotNet supplies the times and its own byte figures; a
 * separate instance is then run by hand for 300 frames to count this thread's bytes. If either
 * method has no result, the program reports that and exits with 1.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quennbrook.Skinning.Bench;

// In process: the engine's world belongs to the thread that set it up.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(3)
    .WithIterationCount(15));
var summary = BenchmarkRunner.Run<SkinningFrameBench>(config, args);

// Null means that the method did not run or produced no statistics; the check below relies on
// this.
BenchmarkDotNet.Reports.BenchmarkReport? Report(string method) => summary.Reports
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null);

var moving = Report(nameof(SkinningFrameBench.MovingBones));
var still = Report(nameof(SkinningFrameBench.StillBones));
if (moving is null || still is null)
{
    Console.WriteLine("benchmark did not produce both figures");
    return 1;
}
// The diagnoser averages over its own harness too; count this thread's bytes over 300 frames directly.
var probe = new SkinningFrameBench();
// Setup has to be called by hand here, and one frame runs before the counter is read so that
// first-call allocations stay out.
probe.Setup();
probe.MovingBones();
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 300; i++) probe.MovingBones();
long direct = GC.GetAllocatedBytesForCurrentThread() - before;
probe.Cleanup();

var inv = CultureInfo.InvariantCulture;
// Mean is in nanoseconds, hence the division by 1000. A missing byte figure is null and prints as
// an empty string.
Console.WriteLine(string.Format(inv, "{0} characters x {1} bones, every bone turned: {2:F1} us per frame, {3} bytes allocated per frame",
    SkinningFrameBench.Characters, SkinningFrameBench.Bones, moving.ResultStatistics!.Mean / 1000, moving.GcStats.GetBytesAllocatedPerOperation(moving.BenchmarkCase)));
Console.WriteLine(string.Format(inv, "nothing moved: {0:F1} us per frame, {1} bytes allocated per frame",
    still.ResultStatistics!.Mean / 1000, still.GcStats.GetBytesAllocatedPerOperation(still.BenchmarkCase)));
Console.WriteLine(string.Format(inv, "direct count: {0} bytes allocated over 300 frames (goal: 0)", direct));
return 0;
