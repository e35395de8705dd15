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
    Console.WriteLine(string.Format(inv, "crowd, {0} characters: {1:F1} us a frame (median {2:F1}), {3} bytes over {4} frames",
        one.Characters, one.MicrosecondsPerFrame, one.MedianMicroseconds, one.Bytes, frames));
    return 0;
}
CrowdFrames.Run(50, 100); // warm-up: the first run also compiles the code it runs
var few = CrowdFrames.Run(5, frames);
var many = CrowdFrames.Run(50, frames);
foreach (var r in new[] { few, many })
    Console.WriteLine(string.Format(inv, "crowd, {0} characters: {1:F1} us a frame (median {2:F1}), {3:F2} managed bytes a frame ({4} bytes over {5} frames)",
        r.Characters, r.MicrosecondsPerFrame, r.MedianMicroseconds, r.BytesPerFrame, r.Bytes, frames));
double ratio = many.MicrosecondsPerFrame / few.MicrosecondsPerFrame;
bool costMet = ratio <= 2, bytesMet = many.Bytes == 0 && few.Bytes == 0;
Console.WriteLine(string.Format(inv, "goal cost: 50 characters within 2x the cost of 5: {0:F2}x, {1}", ratio, costMet ? "met" : "MISSED"));
Console.WriteLine(string.Format(inv, "goal bytes: 0 managed bytes a frame: {0}", bytesMet ? "met" : "MISSED"));
return 0;
