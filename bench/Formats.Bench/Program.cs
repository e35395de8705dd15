// Unpacking throughput of LZ4 and LZMA packs beside Debian's lz4 and xz on the same content.
// A Stopwatch harness rather than BenchmarkDotNet: the baselines are outside programs run in the same pass.
//   dotnet run -c Release --project bench/Formats.Bench -- [--mb 200] [--runs 3] [--keep] [--lz4-only]
using System.Diagnostics;
using System.Text;
using LzmaLib;

int megabytes = Arg("--mb", 200);
int runs = Arg("--runs", 3);
bool keep = args.Contains("--keep");
// LZMA packing of the content takes minutes; the LZ4 figure alone needs none of it.
bool lzma = !args.Contains("--lz4-only");
// Checked before the work folder exists, so leaving here needs no clean-up.
foreach (var tool in new[] { "lz4", "xz", "tar" })
    if (!OnPath(tool)) { Console.Error.WriteLine($"{tool} is not installed (scripts/setup.sh installs it)"); return 1; }

// The process id keeps runs that overlap in separate folders.
var root = Path.Combine(Path.GetTempPath(), "qb-formats-bench-" + Environment.ProcessId);
var content = Path.Combine(root, "content");
Directory.CreateDirectory(content);
try
{
    long total = MakeContent(content, megabytes * 1024L * 1024L);
    Console.WriteLine($"content: {total / 1048576.0:F1} MiB in {Directory.GetFiles(content, "*", SearchOption.AllDirectories).Length} files");
    Quennbrook.Engine.EngineLog.ConsoleEnabled = false;

    var lz4Pack = Path.Combine(root, "content.lz4.upk");
    var lzmaPack = Path.Combine(root, "content.lzma.upk");
    Time("pack LZ4", () => UpkPackFolder.Pack(content, lz4Pack, null, LZ4Tool.Compress));
    if (lzma) Time("pack LZMA", () => UpkPackFolder.Pack2(content, lzmaPack, null, LZMATool.Compress));

    var tar = Path.Combine(root, "content.tar");
    // The lz4 and xz commands work on a single file, so the folder is joined into an uncompressed
    // tar first.
    Run("tar", $"-cf {tar} -C {content} .");
    Run("lz4", $"-1 -q -f {tar} {tar}.lz4");
    if (lzma) Run("xz", $"--format=lzma --lzma1=preset=6,dict=4MiB -T1 -k -f {tar}");

    Console.WriteLine($"sizes: LZ4 pack {Mb(lz4Pack)}, lz4 tar {Mb(tar + ".lz4")}" + (lzma ? $", LZMA pack {Mb(lzmaPack)}, xz tar {Mb(tar + ".lzma")}" : ""));

    // Both sides write into a place emptied before the clock starts: the deletion of the last
    // run's output is not part of the work timed.
    var outDir = Path.Combine(root, "out");
    string lz4Out = Path.Combine(root, "lz4.out"), xzOut = Path.Combine(root, "xz.out");
    double ours4 = Best(runs, () => Reset(outDir), () => UpkPackFolder.Unpack(lz4Pack, outDir, null, LZ4Tool.DeCompress, null, true, false));
    double theirs4 = Best(runs, () => File.Delete(lz4Out), () => Run("lz4", $"-d -q -f {tar}.lz4 {lz4Out}"));
    double oursX = lzma ? Best(runs, () => Reset(outDir), () => UpkPackFolder.Unpack2(lzmaPack, outDir, null, LZMATool.DeCompress, null, true)) : 0;
    // The output redirection is shell syntax, so this command goes through /bin/sh. The 0 used
    // when LZMA is skipped is not printed, because the table row depends on the same flag.
    double theirsX = lzma ? Best(runs, () => File.Delete(xzOut), () => Run("xz", $"--format=lzma -d -T1 -c {tar}.lzma > {xzOut}", shell: true)) : 0;

    double Mbps(double s) => total / 1048576.0 / s;
    Console.WriteLine();
    Console.WriteLine($"| codec | ours (MiB/s) | Debian tool (MiB/s) | ratio | goal |");
    Console.WriteLine($"|---|---|---|---|---|");
    // Dividing their time by ours gives our speed relative to theirs: 2.0 s for the tool and 2.5 s
    // for ours make 0.80, just enough for the goal.
    Console.WriteLine($"| LZ4  | {Mbps(ours4):F0} | lz4 -d {Mbps(theirs4):F0} | {theirs4 / ours4:F2} | >= 0.80 |");
    if (lzma) Console.WriteLine($"| LZMA | {Mbps(oursX):F0} | xz -d {Mbps(theirsX):F0} | {theirsX / oursX:F2} | >= 0.50 |");
    return 0;
}
finally
{
    // Runs after a failure too, such as the exception Run throws when a tool exits with an error.
    if (!keep) Directory.Delete(root, true);
}

// Falls back when the name is absent, stands last without a value, or is followed by something
// that is not an integer: "--mb abc" gives 200.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static bool OnPath(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

static string Mb(string path) => $"{new FileInfo(path).Length / 1048576.0:F1} MiB";

static void Reset(string dir)
{
    if (Directory.Exists(dir)) Directory.Delete(dir, true);
    Directory.CreateDirectory(dir);
}

static void Time(string what, Action action)
{
    var sw = Stopwatch.StartNew();
    action();
    Console.WriteLine($"{what}: {sw.Elapsed.TotalSeconds:F1} s");
}

// Returns the shortest of the runs in seconds, since other work on the machine can only lengthen
// one. The set-up precedes each run, outside the clock.
static double Best(int runs, Action setUp, Action action)
{
    double best = double.MaxValue;
    for (int i = 0; i < runs; i++)
    {
        setUp();
        var sw = Stopwatch.StartNew();
        action();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return best;
}

static void Run(string file, string arguments, bool shell = false)
{
    // In the shell form the whole command is one list element after -c, because sh takes exactly
    // one argument as its script.
    var psi = shell ? new ProcessStartInfo("/bin/sh", new[] { "-c", file + " " + arguments }) : new ProcessStartInfo(file, arguments);
    psi.RedirectStandardError = true;
    using var p = Process.Start(psi)!;
    // Read to the end before waiting: a child that filled the error pipe would otherwise block
    // while this process waited for it to exit.
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed: {err}");
}

// Text (scripts, configuration), image-like data (smooth gradients with noise, like raw textures)
// and random bytes (already compressed media), in files of 64 KiB to 8 MiB.
static long MakeContent(string dir, long target)
{
    // A fixed seed makes the sizes and bytes repeat from run to run, so figures for the same --mb
    // are comparable.
    var rnd = new Random(20261223);
    var words = "local function return end if then else player item quest skill map npc value count index table string"
        .Split(' ');
    long total = 0;
    int n = 0;
    while (total < target)
    {
        int kind = n % 3;
        // Every 17th file may reach 8 MiB, the others 2 MiB. The last file is cut to what is left,
        // possibly below 64 KiB, so the total meets the target exactly.
        int size = (int)Math.Min(target - total, rnd.Next(64 * 1024, n % 17 == 0 ? 8 * 1024 * 1024 : 2 * 1024 * 1024));
        var data = new byte[size];
        if (kind == 0)
        {
            var sb = new StringBuilder(size + 64);
            while (sb.Length < size) sb.Append(words[rnd.Next(words.Length)]).Append(rnd.Next(8) == 0 ? "\n" : " ").Append(rnd.Next(4) == 0 ? rnd.Next(1000).ToString() : "");
            // The loop above can overshoot by part of a word or number; cutting to size makes the
            // text fill the array exactly, where a longer one would make GetBytes throw.
            Encoding.ASCII.GetBytes(sb.ToString(0, size), data);
        }
        else if (kind == 1)
        {
            int w = 512;
            // Treats the data as rows of 512 bytes, rising by one every three columns, plus noise
            // of 0 to 5. Row 0, column 488 gives 162 plus noise. The cast keeps the low eight
            // bits: row 600, column 511 gives 270, stored as 14 before noise.
            for (int i = 0; i < size; i++) data[i] = (byte)(((i % w) + (i / w) / 2) / 3 + rnd.Next(6));
        }
        else rnd.NextBytes(data);
        // Files with the same n / 10 share a folder number under their kind: n = 23 is random data
        // and goes to sound/2.
        var sub = Path.Combine(dir, kind == 0 ? "lua" : kind == 1 ? "texture" : "sound", (n / 10).ToString());
        Directory.CreateDirectory(sub);
        File.WriteAllBytes(Path.Combine(sub, $"f{n}.{(kind == 0 ? "txt" : "bin")}"), data);
        total += size;
        n++;
    }
    return total;
}
