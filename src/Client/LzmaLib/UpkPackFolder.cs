using System.Buffers.Binary;
using System.Text;
using Quennbrook.Engine;

namespace LzmaLib;

/// <summary>
/// Pack files (".upk"): a compressed flag, an entry count, then per entry a length-prefixed
/// relative path, the stored length, the data and (when compressed) the original length.
/// </summary>
public static class UpkPackFolder
{
    public const int BUFFER_SIZE = 5242880;
    public const int BUFFER_HEADROOM = 512000;

    /// <summary>
    /// How far one entry may expand on unpacking: the LZ4 block format cannot exceed 255 to 1,
    /// so a larger uncompressed length is a corrupt pack, refused before anything is allocated.
    /// </summary>
    public const int MAX_EXPANSION = 255;

    // ---------------------------------------------------------------- writing

    /// <summary>Writes a pack of the folder's files, each passed through <paramref name="compressFunc"/> when given. Returns the pack length, or 0 when no file qualifies.</summary>
    public static int Pack(string folderpath, string upkfilepath, string[]? excludes, Func<byte[], byte[]>? compressFunc) =>
        Write("Pack", folderpath, upkfilepath, excludes, compressFunc != null, createDirectory: true,
            path => { var raw = File.ReadAllBytes(path); return (compressFunc != null ? compressFunc(raw) : raw, raw.Length); });

    /// <summary>As <see cref="Pack"/>, but the compressor reads the file itself from its path.</summary>
    public static int Pack2(string folderpath, string upkfilepath, string[]? excludes, Func<string, byte[]>? compressFunc) =>
        Write("Pack2", folderpath, upkfilepath, excludes, compressFunc != null, createDirectory: false,
            path => compressFunc != null ? (compressFunc(path), checked((int)new FileInfo(path).Length)) : (File.ReadAllBytes(path), 0));

    private static int Write(string op, string folderpath, string upkfilepath, string[]? excludes, bool compressed,
        bool createDirectory, Func<string, (byte[] Data, int Original)> read)
    {
        Print(op + ":folderpath={0},upkfilepath={1},excludes={2}", folderpath, upkfilepath,
            excludes == null ? "null" : string.Join(",", excludes));
        var folder = NormaliseSeparators(folderpath).TrimEnd(Path.DirectorySeparatorChar);
        var upk = NormaliseSeparators(upkfilepath);
        if (createDirectory && Path.GetDirectoryName(Path.GetFullPath(upk)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);

        var files = ListFiles(folder, excludes);
        if (files.Count == 0) return 0;

        long sourcesSize = 0, filesSize = 0;
        using (var fs = new FileStream(upk, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new BinaryWriter(fs, Encoding.UTF8))
        {
            w.Write((byte)(compressed ? 1 : 0));
            w.Write(files.Count);
            foreach (var file in files)
            {
                // The name keeps the separator after the folder: only the leading folder is cut.
                w.Write(file[folder.Length..]);
                var (data, original) = read(file);
                w.Write(data.Length);
                w.Write(data);
                if (compressed) w.Write(original);
                sourcesSize += op == "Pack" ? original : 0;
                filesSize += data.Length;
                w.Flush();
            }
        }
        long upkSize = new FileInfo(upk).Length;
        Print(op + " sources size={0},files size={1},upk size={2},count={3}", sourcesSize, filesSize, upkSize, files.Count);
        GC.Collect();
        return checked((int)upkSize);
    }

    /// <summary>Every file below the folder, in ordinal order of path so packs come out the same every time.</summary>
    private static List<string> ListFiles(string folder, string[]? excludes)
    {
        var files = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories).AsEnumerable();
        if (excludes is { Length: > 0 })
            files = files.Where(f => Array.IndexOf(excludes, Path.GetExtension(f)) < 0);
        var list = files.ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Unpacks into <paramref name="outputpath"/>, decoding compressed entries with
    /// <paramref name="deCompressFunc"/>(data, uncompressed length, working buffer).
    /// With <paramref name="isOver"/> false existing files are kept. Throws on a bad pack,
    /// an entry that would land outside the output folder, or a failed write.
    /// </summary>
    public static void Unpack(string upkfilepath, string outputpath, Action<int, int>? progress,
        Action<byte[], int, byte[]>? deCompressFunc, List<string>? filepaths, bool isOver, bool sleep)
    {
        Print("Unpack:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc?.ToString() ?? "null");
        var buffer = new byte[BUFFER_SIZE];
        long storedSum = 0, extraSum = 0;
        string? folder = null;
        ReadEntries(upkfilepath, outputpath, progress, filepaths, deCompressFunc != null, (entry, total) =>
        {
            if (isOver || !File.Exists(entry.Target))
            {
                if (entry.Compressed && deCompressFunc != null)
                {
                    if (entry.Original > buffer.Length) buffer = new byte[entry.Original + BUFFER_HEADROOM];
                    deCompressFunc(entry.Data, entry.Original, buffer);
                    FileKit.WriteWhole(entry.Target, buffer.AsSpan(0, entry.Original), ref folder);
                }
                else FileKit.WriteWhole(entry.Target, entry.Data, ref folder);
            }
            if (entry.Original >= BUFFER_SIZE) GC.Collect();
            if (sleep) Thread.Sleep(1);
            storedSum += entry.Data.Length;
            extraSum += entry.Original;
        });
        Print("Unpack upk size={0},extra size={1}", storedSum, extraSum);
        GC.Collect();
    }

    /// <summary>
    /// Unpacks into <paramref name="outputpath"/>, decoding compressed entries with
    /// <paramref name="deCompressFunc"/>(data, target path); stored entries are copied as they are.
    /// </summary>
    public static void Unpack2(string upkfilepath, string outputpath, Action<int, int>? progress,
        Action<byte[], string>? deCompressFunc, List<string>? filepaths, bool isOver)
    {
        Print("Unpack2:upkfilepath={0},outputpath={1},deCompressFunc={2}", upkfilepath, outputpath, deCompressFunc?.ToString() ?? "null");
        long storedSum = 0, extraSum = 0;
        string? folder = null;
        ReadEntries(upkfilepath, outputpath, progress, filepaths, false, (entry, total) =>
        {
            if (isOver || !File.Exists(entry.Target))
            {
                if (entry.Compressed && deCompressFunc != null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(entry.Target)!);
                    deCompressFunc(entry.Data, entry.Target);
                }
                else FileKit.WriteWhole(entry.Target, entry.Data, ref folder);
            }
            if (entry.Original > BUFFER_SIZE)
            {
                Print("Unpack2 max file={0},extra size={1}", entry.Name, entry.Original);
                GC.Collect();
            }
            storedSum += entry.Data.Length;
            extraSum += entry.Original;
        });
        Print("Unpack2 upk size={0},extra size={1}", storedSum, extraSum);
        GC.Collect();
    }

    private sealed class Entry
    {
        public string Name = "";
        public string Target = "";
        public byte[] Data = Array.Empty<byte>();
        public int Original;
        public bool Compressed;
    }

    /// <summary>Where an entry's data lies, and what it must become; known before any data is read.</summary>
    private readonly record struct Header(string Name, string Target, long DataAt, int Stored, int Original);

    /// <summary>
    /// Walks the entries. Every name and length is checked against the output folder and the bytes
    /// left before the first entry is handed on, so a pack refused for a bad entry writes nothing.
    /// </summary>
    private static void ReadEntries(string upkfilepath, string outputpath, Action<int, int>? progress, List<string>? filepaths,
        bool lz4Bound, Action<Entry, int> handle)
    {
        var upk = NormaliseSeparators(upkfilepath);
        var output = NormaliseSeparators(outputpath);
        var root = Path.GetFullPath(output.Length == 0 ? "." : output);
        using var fs = new FileStream(upk, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        long totalLong = fs.Length;
        int total = (int)Math.Min(totalLong, int.MaxValue);

        var (compressed, headers) = ReadHeaders(fs, upk, root, output, lz4Bound);
        long processed = 0;
        var entry = new Entry { Compressed = compressed };
        foreach (var h in headers)
        {
            entry.Name = h.Name;
            filepaths?.Add(h.Name);
            fs.Position = h.DataAt;
            entry.Data = new byte[h.Stored];
            fs.ReadExactly(entry.Data);
            entry.Original = h.Original;
            entry.Target = h.Target;
            handle(entry, total);
            progress?.Invoke((int)Math.Min(processed, int.MaxValue), total);
            processed += h.Stored;
        }
        progress?.Invoke(total, total);
    }

    private static (bool Compressed, List<Header> Headers) ReadHeaders(FileStream fs, string upk, string root, string output, bool lz4Bound)
    {
        long totalLong = fs.Length;
        var head = new byte[4];
        int flag = fs.ReadByte();
        if (flag < 0) throw Corrupt(upk, "it is empty");
        if (flag > 1) throw Corrupt(upk, $"its compressed flag is {flag}, not 0 or 1");
        bool compressed = flag == 1;
        int count = ReadInt32(fs, head, upk, "the entry count");
        // The smallest entry is a 1-byte name length and a 4-byte stored length.
        if (count < 0 || count > (totalLong - 5) / 5) throw Corrupt(upk, $"its entry count {count} does not fit its {totalLong} bytes");

        var headers = new List<Header>(count);
        for (int i = 0; i < count; i++)
        {
            string name = ReadName(fs, upk);
            int stored = ReadInt32(fs, head, upk, "a stored length");
            long left = totalLong - fs.Position - (compressed ? 4 : 0);
            if (stored < 0 || stored > left)
                throw Corrupt(upk, $"entry \"{Escape(name)}\" claims {stored} bytes but only {Math.Max(0, left)} remain");
            long dataAt = fs.Position;
            fs.Seek(stored, SeekOrigin.Current);
            int original = compressed ? ReadInt32(fs, head, upk, "an uncompressed length") : 0;
            if (original < 0)
                throw Corrupt(upk, $"entry \"{Escape(name)}\" has a negative uncompressed length {original}");
            // An LZ4 block cannot expand past 255 to 1: a larger length would only make a huge buffer.
            if (compressed && lz4Bound && (long)original > (long)stored * MAX_EXPANSION + 64)
                throw Corrupt(upk, $"entry \"{Escape(name)}\" has an impossible uncompressed length {original} for {stored} stored bytes");
            headers.Add(new Header(name, TargetPath(root, output, name, upk), dataAt, stored, original));
        }
        return (compressed, headers);
    }

    /// <summary>
    /// The file an entry name lands on: the output folder followed by the name with "\" as "/".
    /// The resulting path, once normalised, must stay inside the output folder.
    /// </summary>
    internal static string TargetPath(string root, string output, string name, string upk)
    {
        if (name.Any(char.IsControl))
            throw new InvalidDataException($"pack \"{upk}\": entry \"{Escape(name)}\" has a control character in its name; the pack is refused");
        var rel = name.Replace('\\', '/');
        bool driveLetter = rel.Length >= 3 && char.IsAsciiLetter(rel[1]) && rel[2] == ':';
        if (rel.Length < 2 || rel[0] != '/' || rel[1] == '/' || driveLetter)
            throw Unsafe(upk, name);
        var target = (output + rel).Replace('\\', '/');
        var full = Path.GetFullPath(target);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) || full.Length == rootWithSep.Length)
            throw Unsafe(upk, name);
        return target;
    }

    private static InvalidDataException Unsafe(string upk, string name) =>
        new($"pack \"{upk}\": entry \"{Escape(name)}\" would be written outside the output folder; the pack is refused");

    /// <summary>A name as it can be shown: control characters as \uXXXX, so a message never carries them raw.</summary>
    internal static string Escape(string name)
    {
        if (!name.Any(char.IsControl)) return name;
        var sb = new StringBuilder(name.Length + 16);
        foreach (char c in name)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static InvalidDataException Corrupt(string upk, string why) => new($"pack \"{upk}\" is corrupt: {why}");

    private static int ReadInt32(Stream s, byte[] head, string upk, string what)
    {
        int got = s.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        if (got < 4) throw Corrupt(upk, $"it ends inside {what}");
        return BinaryPrimitives.ReadInt32LittleEndian(head);
    }

    private static string ReadName(Stream s, string upk)
    {
        int len = 0, shift = 0;
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) throw Corrupt(upk, "it ends inside an entry name");
            if (shift > 28) throw Corrupt(upk, "an entry name length is malformed");
            len |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (len < 0 || len > s.Length - s.Position) throw Corrupt(upk, $"an entry name of {len} bytes runs past its end");
        var bytes = new byte[len];
        s.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static string NormaliseSeparators(string path) =>
        path.Replace(Path.AltDirectorySeparatorChar, Path.DirectorySeparatorChar);

    /// <summary>Formats a line and writes it to the engine console (not through the leveled logger).</summary>
    public static void Print(string format, params object?[] args) =>
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
}
