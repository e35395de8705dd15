/*
 * Benchmarks assembling a character from parts against a plain copy of the same arrays, then
 * prints the time ratio and the bytes allocated per assembly. BenchmarkDotNet supplies the times;
 * the bytes come from a separate AssemblyBench instance driven by hand afterwards. It exits with 1
 * only when a timing is missing, since the goals are printed and not enforced.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Quennbrook.Avatar.Bench;

// In process: the engine's world belongs to the thread that set it up.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance)
    .WithWarmupCount(3)
    .WithIterationCount(15));
var summary = BenchmarkRunner.Run<AssemblyBench>(config, args);

// Null when the method was not run, for instance filtered out through args, or gave no statistics.
BenchmarkDotNet.Reports.BenchmarkReport? Report(string method) => summary.Reports
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null);

var assemble = Report(nameof(AssemblyBench.Assemble));
var plain = Report(nameof(AssemblyBench.PlainCopy));
if (assemble is null || plain is null)
{
    Console.WriteLine("benchmark did not produce both figures");
    return 1;
}

// Bytes counted on this thread over many assemblies, beside the arrays the combined mesh holds.
var probe = new AssemblyBench();
probe.Setup();
// This first assembly comes before the byte counter is read, which keeps one-time allocations out
// of the average.
var mesh = probe.Assemble()!;
const int rounds = 200;
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < rounds; i++) probe.Assemble();
long perAssembly = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
long meshBytes = AssemblyBench.MeshBytes(mesh);
probe.Cleanup();

var inv = CultureInfo.InvariantCulture;
// The means are in nanoseconds, hence the division by 1000 for the printed microseconds.
double ratio = assemble.ResultStatistics!.Mean / plain.ResultStatistics!.Mean;
Console.WriteLine(string.Format(inv, "assembly of {0} parts ({1} vertices): {2:F1} us; plain copy of their vertex, weight and index arrays: {3:F1} us; {4:F2} times (goal: within 3)",
    AssemblyBench.PartNames.Length, mesh.Vertices.Length, assemble.ResultStatistics.Mean / 1000, plain.ResultStatistics.Mean / 1000, ratio));
Console.WriteLine(string.Format(inv, "bytes per assembly: {0}; the combined mesh's arrays: {1}; {2:F2} times (goal: at most 1.5)",
    perAssembly, meshBytes, perAssembly / (double)meshBytes));
return 0;
