using System.Buffers.Binary;

namespace ResourceLib;

/// <summary>Reads a pack's entry headers without its data (sizes before an unpack, names of a pack).</summary>
internal static class PackScan
{
    /// <summary>Bytes the pack takes once unpacked; the pack's own length when its headers do not read.</summary>
    public static long UnpackedSize(string packPath)
    {
        try
        {
            long sum = 0;
            foreach (var (_, size) in Entries(packPath)) sum += size;
            return sum;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return File.Exists(packPath) ? new FileInfo(packPath).Length : 0;
        }
    }

    /// <summary>Entry names with their unpacked sizes. Throws <see cref="InvalidDataException"/> on a bad pack.</summary>
    public static List<(string Name, long Size)> Entries(string packPath)
    {
        var list = new List<(string, long)>();
        using var fs = new FileStream(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 12);
        int flag = fs.ReadByte();
        if (flag is < 0 or > 1) throw new InvalidDataException("bad pack flag");
        var head = new byte[4];
        int count = ReadInt(fs, head);
        for (int i = 0; i < count; i++)
        {
            int len = 0, shift = 0;
            while (true)
            {
                int b = fs.ReadByte();
                if (b < 0 || shift > 28) throw new InvalidDataException("bad entry name");
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            if (len < 0 || len > fs.Length - fs.Position) throw new InvalidDataException("bad entry name length");
            var name = new byte[len];
            fs.ReadExactly(name);
            int stored = ReadInt(fs, head);
            if (stored < 0 || stored > fs.Length - fs.Position) throw new InvalidDataException("bad stored length");
            fs.Seek(stored, SeekOrigin.Current);
            long size = flag == 1 ? ReadInt(fs, head) : stored;
            list.Add((System.Text.Encoding.UTF8.GetString(name), size));
        }
        return list;
    }

    private static int ReadInt(Stream s, byte[] head)
    {
        if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) throw new InvalidDataException("pack ends early");
        return BinaryPrimitives.ReadInt32LittleEndian(head);
    }
}
