/*
 * Runs the two loops of FrameLoopBench, then picks their mean times out of the summary to print
 * both and their ratio. The exit code is 1 when either figure is missing and 0 otherwise; the 3x
 * goal is printed beside the ratio and does not affect it.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quennbrook.Engine.Bench;

// In process: both loops are measured in the same run of the same program.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(3)
    .WithIterationCount(15));
var summary = BenchmarkRunner.Run<FrameLoopBench>(config, args);

// Gives null when no report with statistics carries that method name, for example when the
// arguments filter the method out.
double? Mean(string method) => summary.Reports
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null)
    ?.ResultStatistics!.Mean;

var plain = Mean(nameof(FrameLoopBench.PlainVirtualLoop));
var frame = Mean(nameof(FrameLoopBench.HeadlessFrameLoop));
if (plain is null || frame is null)
{
    Console.WriteLine("benchmark did not produce both figures");
    return 1;
}
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Format(inv, "plain virtual loop: {0:F2} ns per component per frame", plain));
Console.WriteLine(string.Format(inv, "headless frame loop ({0} components): {1:F2} ns per component per frame", FrameLoopBench.Components, frame));
Console.WriteLine(string.Format(inv, "ratio: {0:F2}x (goal: at most 3x)", frame / plain));
return 0;
