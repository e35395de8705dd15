using System.Globalization;
using Quennbrook.Crowd.Bench;

// The first map of the sample game, headless, connected to a game server on loopback: the map's
// characters as the game shows them;
// each walks a route of the path finder, under a name plate and a speech bubble, with a
// particle effect; a chat list takes a line every few frames. Steady-state cost and managed bytes
// a frame, with 5 and with 50 characters.
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
var inv = CultureInfo.InvariantCulture;

if (args.Length > 1)
{
    // One crowd size only (for a profiler): frames, characters.
    var one = CrowdFrames.Run(int.Parse(args[1], CultureInfo.InvariantCulture), frames);
    Console.WriteLine(string.Format(inv, "crowd, {0} characters: {1:F1} us a frame (median {2:F1}), {3} bytes over {4} frames{5}",
        one.Characters, one.MicrosecondsPerFrame, one.MedianMicroseconds, one.Bytes, frames, one.Compiled ? "" : " (scripts interpreted)"));
    return 0;
}
CrowdFrames.Run(50, 100); // warm-up: the first run also compiles the code it runs
// The machine's speed drifts by up to 2x between runs and over seconds (other work on the host),
// so the two sizes take turns and each size's figure is the median of its rounds' medians.
const int Rounds = 5;
var few = new List<CrowdResult>();
var many = new List<CrowdResult>();
for (int round = 0, tries = 0; round < Rounds && tries < 3 * Rounds; tries++)
{
    var a = CrowdFrames.Run(5, frames);
    var b = CrowdFrames.Run(50, frames);
    if (!a.Compiled || !b.Compiled)
    {
        // LuaJIT found no room for its machine code: such a round measures the interpreter.
        Console.WriteLine("round left out: the scripts ran interpreted");
        continue;
    }
    few.Add(a);
    many.Add(b);
    round++;
    Console.WriteLine(string.Format(inv, "round {0}: median {1:F1} us (5), {2:F1} us (50), {3:F2}x",
        round, a.MedianMicroseconds, b.MedianMicroseconds, b.MedianMicroseconds / a.MedianMicroseconds));
}
if (few.Count == 0)
{
    Console.WriteLine("no round had its scripts compiled: nothing to report");
    return 1;
}
static double Middle(IEnumerable<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}
foreach (var size in new[] { few, many })
{
    long bytes = size.Sum(r => r.Bytes);
    int all = size.Sum(r => r.Frames);
    Console.WriteLine(string.Format(inv, "crowd, {0} characters: median {1:F1} us a frame (mean {2:F1}), {3:F2} managed bytes a frame ({4} bytes over {5} frames)",
        size[0].Characters, Middle(size.Select(r => r.MedianMicroseconds)), Middle(size.Select(r => r.MicrosecondsPerFrame)), bytes / (double)all, bytes, all));
}
double ratio = Middle(many.Select(r => r.MedianMicroseconds)) / Middle(few.Select(r => r.MedianMicroseconds));
bool costMet = ratio <= 2, bytesMet = few.Concat(many).All(r => r.Bytes == 0);
Console.WriteLine(string.Format(inv, "goal cost: 50 characters within 2x the cost of 5: {0:F2}x, {1}", ratio, costMet ? "met" : "MISSED"));
Console.WriteLine(string.Format(inv, "goal bytes: 0 managed bytes a frame: {0}", bytesMet ? "met" : "MISSED"));
return 0;
