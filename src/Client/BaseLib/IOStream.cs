using System.Buffers.Binary;
using Quennbrook.Engine;

/// <summary>
/// Raw little-endian values and length-prefixed UTF-8 texts on one open file under the
/// persistent data folder. Reads and writes raise on platform errors; the caller handles them.
/// </summary>
public sealed class IOStream : IDisposable
{
    private readonly string _path;
    private readonly FileStream _fileStream;

    private IOStream(string path, FileStream fileStream)
    {
        _path = path;
        _fileStream = fileStream;
    }

    /// <summary>The full path of the file.</summary>
    public string path => _path;

    /// <summary>The open file, positioned where the last read or write left it.</summary>
    public FileStream fileStream => _fileStream;

    /// <summary>
    /// Opens the persistent data folder's path followed by <paramref name="relativePath"/>
    /// (which starts with a separator, as in "/User/user.ini"), creating missing folders.
    /// Null on failure, including a path that would leave the persistent data folder.
    /// </summary>
    public static IOStream? OpenStream(string relativePath, FileMode mode)
    {
        try
        {
            var root = Path.GetFullPath(AppPaths.PersistentDataPath);
            var full = Path.GetFullPath(root + relativePath);
            var rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
                throw new UnauthorizedAccessException("path leaves the persistent data folder");

            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                GLogger.Log("CreateDirectory:" + dir);
            }
            var access = mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite;
            return new IOStream(full, new FileStream(full, mode, access, FileShare.Read));
        }
        catch (Exception e)
        {
            GLogger.Log("openStream:" + relativePath + " failed! for " + e);
            return null;
        }
    }

    public string GetPath() => _path;

    public void Flush() => _fileStream.Flush();

    public void Close() => Dispose();

    public void Dispose() => _fileStream.Dispose();

    // ---------------------------------------------------------------- reading

    /// <summary>False when the file is one byte or shorter, or nothing is left to read.</summary>
    public bool ReadBool()
    {
        if (_fileStream.Length <= 1) return false;
        Span<byte> b = stackalloc byte[1];
        return ReadExactly(b) && b[0] != 0;
    }

    /// <summary>0 when the file is four bytes or shorter, or fewer than four bytes are left.</summary>
    public int ReadInt()
    {
        if (_fileStream.Length <= 4) return 0;
        Span<byte> b = stackalloc byte[4];
        return ReadExactly(b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
    }

    /// <summary>0 when the file is four bytes or shorter, or fewer than four bytes are left.</summary>
    public float ReadFloat()
    {
        if (_fileStream.Length <= 4) return 0f;
        Span<byte> b = stackalloc byte[4];
        return ReadExactly(b) ? BinaryPrimitives.ReadSingleLittleEndian(b) : 0f;
    }

    /// <summary>
    /// Reads an int byte count, then that many bytes of UTF-8. A count that is negative or runs
    /// past the end of the file is damage, not text: the result is empty and the position stays
    /// just after the count.
    /// </summary>
    public string ReadString()
    {
        int len = ReadInt();
        if (len <= 0 || len > _fileStream.Length - _fileStream.Position) return string.Empty;
        var bytes = new byte[len];
        _fileStream.ReadExactly(bytes);
        return FileKit.utf8.GetString(bytes);
    }

    /// <summary>A buffer of the file's length, filled from the current position.</summary>
    public byte[] ReadAll()
    {
        var data = new byte[_fileStream.Length];
        _fileStream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        return data;
    }

    /// <summary>Starts one asynchronous read of the file's length from the current position.</summary>
    public IAsyncResult BeginReadAll(out byte[] data)
    {
        data = new byte[_fileStream.Length];
        return _fileStream.BeginRead(data, 0, data.Length, null, null);
    }

    /// <summary>Waits for a <see cref="BeginReadAll"/> and gives the number of bytes read.</summary>
    public int EndReadAll(IAsyncResult handle) => _fileStream.EndRead(handle);

    // ---------------------------------------------------------------- writing

    public void WriteBool(bool b) => _fileStream.WriteByte(b ? (byte)1 : (byte)0);

    public void WriteInt(int n)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        _fileStream.Write(b);
    }

    public void WriteFloat(float f)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, f);
        _fileStream.Write(b);
    }

    /// <summary>Writes <paramref name="str"/> as UTF-8, after its byte count when <paramref name="withLen"/>.</summary>
    public void WriteString(string? str, bool withLen)
    {
        var bytes = FileKit.utf8.GetBytes(str ?? string.Empty);
        if (withLen) WriteInt(bytes.Length);
        _fileStream.Write(bytes);
    }

    /// <summary>Reads exactly <paramref name="dest"/>'s length, or nothing when fewer bytes are left.</summary>
    private bool ReadExactly(Span<byte> dest)
    {
        if (_fileStream.Length - _fileStream.Position < dest.Length) return false;
        _fileStream.ReadExactly(dest);
        return true;
    }
}
