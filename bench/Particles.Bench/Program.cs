/*
 * Compares a step of the engine's particle system with the plain loop of ParticleStepBench, or
 * hands over to WindowFrames when the first argument is "window". BenchmarkDotNet runs both
 * methods, Report finds their results by method name, and a separate instance is then stepped by
 * hand to count bytes directly. The exit code is 1 when either result is missing.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quennbrook.Particles.Bench;

if (args.Length > 0 && args[0] == "window") return WindowFrames.Run();

// In process: the engine's world belongs to the thread that set it up, and both loops run in one program.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(3)
    .WithIterationCount(15));
var summary = BenchmarkRunner.Run<ParticleStepBench>(config, args);

// Gives null when the method was not run, for example because args filtered it out, or when its
// run yielded no statistics.
BenchmarkDotNet.Reports.BenchmarkReport? Report(string method) => summary.Reports
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null);

var plain = Report(nameof(ParticleStepBench.PlainStructLoop));
var ours = Report(nameof(ParticleStepBench.EngineParticleSystem));
if (plain is null || ours is null)
{
    Console.WriteLine("benchmark did not produce both figures");
    return 1;
}
// The diagnoser averages over its own harness too; count this thread's bytes over 600 steps directly.
var probe = new ParticleStepBench();
// No runner calls Setup for this instance. The single step after it keeps first-call costs out of
// the count.
probe.Setup();
probe.EngineParticleSystem();
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < 600; i++) probe.EngineParticleSystem();
long direct = GC.GetAllocatedBytesForCurrentThread() - before;
int live = probe.LiveInSystem;
probe.Cleanup();

var inv = CultureInfo.InvariantCulture;
// -1 marks a missing figure, so that it cannot be read as 0 bytes.
long bytes = ours.GcStats.GetBytesAllocatedPerOperation(ours.BenchmarkCase) ?? -1;
// Mean is in nanoseconds; dividing by 1000 gives microseconds.
Console.WriteLine(string.Format(inv, "plain struct loop: {0:F1} us per step of {1} particles", plain.ResultStatistics!.Mean / 1000, ParticleStepBench.Live));
Console.WriteLine(string.Format(inv, "engine particle system: {0:F1} us per step, {1} bytes allocated per step", ours.ResultStatistics!.Mean / 1000, bytes));
Console.WriteLine(string.Format(inv, "direct count: {0} bytes allocated over 600 steps with {1} live particles", direct, live));
Console.WriteLine(string.Format(inv, "ratio: {0:F2}x (goal: at most 2x and 0 bytes)", ours.ResultStatistics.Mean / plain.ResultStatistics.Mean));
return 0;
