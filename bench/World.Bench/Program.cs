/*
 * Runs the path and word benchmarks and condenses their results into a few lines with goals. Each
 * section runs one BenchmarkDotNet class, looks up the median time of its methods in the summary
 * and converts nanoseconds into rates. The lines are collected and printed last, so they stand
 * below BenchmarkDotNet's own output. A missing figure makes the exit code 1; a missed goal does
 * not.
 */
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Quennbrook.World.Bench;

// In process, so every figure and its anchor come from the same run. The cases are seconds long,
// so single-shot iterations; fifteen of them and their median, since the literal search's
// collections make a few iterations of any case slow.
var config = DefaultConfig.Instance.AddJob(Job.Default
    .WithToolchain(InProcessEmitToolchain.Instance)
    .WithStrategy(RunStrategy.Monitoring)
    .WithLaunchCount(1)
    .WithWarmupCount(1)
    .WithIterationCount(15));

// No arguments run both sections; otherwise only the named ones run.
bool paths = args.Length == 0 || args.Contains("paths");
bool words = args.Length == 0 || args.Contains("words");
var inv = CultureInfo.InvariantCulture;
int failures = 0;

// Returns the median, in nanoseconds, despite its name, or null when the method has no report with
// statistics.
double? Mean(Summary s, string method) => s.Reports
    .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && r.ResultStatistics != null)
    ?.ResultStatistics!.Median;

var lines = new List<string>();
if (paths)
{
    var s = BenchmarkRunner.Run<PathBench>(config);
    // The path benchmark reports each method once per map, so the lookup must match the Kind
    // parameter too.
    double? Of(string method, PathBench.MapKind kind) => s.Reports
        .FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && Equals(r.BenchmarkCase.Parameters["Kind"], kind) && r.ResultStatistics != null)?.ResultStatistics!.Median;
    double allReference = 0, allFast = 0, allTextbook = 0;
    // Queries per second from the time of one whole batch: 40 queries in 2e9 ns are 20 q/s.
    double qps(double ns, int queries) => queries / (ns / 1e9);
    foreach (var kind in Enum.GetValues<PathBench.MapKind>())
    {
        var reference = Of(nameof(PathBench.Reference), kind);
        var fast = Of(nameof(PathBench.Fast), kind);
        var textbook = Of(nameof(PathBench.Textbook), kind);
        // A map lacking any of the three figures is left out of all the totals, so the combined
        // ratios still compare the same maps.
        if (reference is null || fast is null || textbook is null) { failures++; continue; }
        allReference += reference.Value; allFast += fast.Value; allTextbook += textbook.Value;
        lines.Add(string.Format(inv, "paths, {0}: literal {1:F0} q/s, textbook heap {2:F0} q/s, flat-array AStar {3:F0} q/s: {4:F2}x the literal search (goal at least 5x), {5:F2}x the textbook search's time",
            kind, qps(reference.Value, PathBench.QueriesPerMap), qps(textbook.Value, PathBench.QueriesPerMap), qps(fast.Value, PathBench.QueriesPerMap),
            reference.Value / fast.Value, fast.Value / textbook.Value));
    }
    // The total stays 0 when no map gave figures, and the ratios would then divide by zero.
    if (allFast > 0)
        lines.Add(string.Format(inv, "paths, the three maps together: {0:F2}x the literal search (goal at least 5x); {1:F2}x the textbook search's time (goal at most 1.5x)",
            allReference / allFast, allFast / allTextbook));
}
if (words)
{
    var s = BenchmarkRunner.Run<WordBench>(config);
    var rMask = Mean(s, nameof(WordBench.RegexMask));
    var oMaskSlice = Mean(s, nameof(WordBench.SearchMaskSlice));
    var oMask = Mean(s, nameof(WordBench.SearchMask));
    var rFind = Mean(s, nameof(WordBench.RegexFind));
    var oFindSlice = Mean(s, nameof(WordBench.SearchFindSlice));
    var oFind = Mean(s, nameof(WordBench.SearchFind));
    var rBuild = Mean(s, nameof(WordBench.RegexBuild));
    var oBuild = Mean(s, nameof(WordBench.SearchBuild));
    // The lines below combine these figures, so one missing value drops the whole section and
    // counts as a single failure.
    if (rMask is null || oMask is null || oMaskSlice is null || rFind is null || oFind is null || oFindSlice is null || rBuild is null || oBuild is null) failures++;
    else
    {
        // Megabytes of 1e6 bytes per second: 100 MB in 5e8 ns is 200 MB/s. The slice has its own
        // size and so its own conversion.
        double full(double ns) => WordBench.TextUtf8Bytes / 1e6 / (ns / 1e9);
        double slice(double ns) => WordBench.SliceUtf8Bytes / 1e6 / (ns / 1e9);
        lines.Add(string.Format(inv, "words: text {0:F1} MB UTF-8 ({1:F1} M chars), Regex slice {2:F2} MB, {3} words",
            WordBench.TextUtf8Bytes / 1e6, WordBench.TextChars / 1e6, WordBench.SliceUtf8Bytes / 1e6, WordBench.WordCount));
        // The Regex is timed on the slice only, so the ratio divides two slice times; the time
        // over the full text would not be comparable.
        lines.Add(string.Format(inv, "words: mask {0:F0} MB/s over 100 MB, {1:F0} MB/s on the slice; Regex {2:F2} MB/s on the slice: {3:F0}x (goal at least 5x and 100 MB/s)",
            full(oMask.Value), slice(oMaskSlice.Value), slice(rMask.Value), rMask.Value / oMaskSlice.Value));
        lines.Add(string.Format(inv, "words: find all {0:F0} MB/s over 100 MB, {1:F0} MB/s on the slice; Regex {2:F2} MB/s on the slice: {3:F0}x",
            full(oFind.Value), slice(oFindSlice.Value), slice(rFind.Value), rFind.Value / oFindSlice.Value));
        lines.Add(string.Format(inv, "words: building the automaton {0:F1} ms, compiling the Regex {1:F1} ms", oBuild.Value / 1e6, rBuild.Value / 1e6));
    }
}
Console.WriteLine();
foreach (var l in lines) Console.WriteLine(l);
if (failures > 0) Console.WriteLine("some benchmark did not produce its figures");
return failures == 0 ? 0 : 1;
