using System.Text;

/// <summary>
/// File and folder operations for the whole client. Most of them report a failure through
/// <see cref="GLogger.LogError(object?)"/> and return a neutral result instead of raising.
/// </summary>
public static class FileKit
{
    /// <summary>The kit's text encoding: UTF-8 without byte-order mark.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);

    public static bool IsExistFile(string? path) => File.Exists(path);

    public static bool IsExistDirectory(string? path) => Directory.Exists(path);

    /// <summary>True for URL-like paths ("scheme://...").</summary>
    public static bool IsAbsolutePath(string? path) => path != null && path.Contains("://", StringComparison.Ordinal);

    public static void DeleteFile(string? path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path!);
        }
        catch (Exception e) { GLogger.LogError(e); }
    }

    /// <summary>Deletes the folder's files, then the folder (with its subfolders when <paramref name="recursive"/>).</summary>
    public static bool DeleteDirectory(string? path, bool recursive)
    {
        try
        {
            if (!Directory.Exists(path)) return false;
            foreach (var f in Directory.GetFiles(path!)) File.Delete(f);
            Directory.Delete(path!, recursive);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    public static FileInfo? GetFileInfo(string? path)
    {
        try { return new FileInfo(path!); }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long GetFileSize(string? path)
    {
        try
        {
            var info = new FileInfo(path!);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return 0;
        }
    }

    /// <summary>
    /// Creates the folder that will hold the file <paramref name="path"/> when it is missing, and
    /// returns it; null when there was nothing to create.
    /// </summary>
    public static DirectoryInfo? CreateDirectory(string? path)
    {
        var dir = FolderPart(path);
        if (dir.Length == 0 || Directory.Exists(dir)) return null;
        return Directory.CreateDirectory(dir);
    }

    public static bool WriteBytesToFile(string? path, byte[]? data, bool append)
    {
        if (string.IsNullOrEmpty(path) || data == null)
        {
            GLogger.LogError("FileKit.writeBytesToFile(),args Error");
            return false;
        }
        try
        {
            CreateDirectory(path);
            using var fs = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write);
            fs.Write(data, 0, data.Length);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Writes a whole file, replacing any there, created at its final size and written in one call
    /// (no growing of the file, no copy through a buffer). Throws on failure. <paramref name="folder"/>
    /// is the folder last made sure of; the check is skipped while files stay in it.
    /// </summary>
    internal static void WriteWhole(string path, ReadOnlySpan<byte> data, ref string? folder)
    {
        string dir = Path.GetDirectoryName(path)!;
        if (dir != folder)
        {
            if (dir.Length > 0) Directory.CreateDirectory(dir);
            folder = dir;
        }
        using var file = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = data.Length,
        });
        file.Write(data);
    }

    public static byte[]? ReadBytesFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) GLogger.LogError("FileKit.readBytesFromFile(),args Error");
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path!) : null;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    /// <summary>Writes or appends <paramref name="contents"/>; an empty text still creates or empties the file.</summary>
    public static bool WriteAllText(string? path, string? contents, Encoding? encoding = null, bool append = false)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents))
            GLogger.LogError("FileKit.WriteAllText(),args Error");
        try
        {
            encoding ??= utf8;
            CreateDirectory(path);
            if (append) File.AppendAllText(path!, contents, encoding);
            else File.WriteAllText(path!, contents, encoding);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e.Message);
            return false;
        }
    }

    /// <summary>The whole file as text; a byte-order mark at its start overrides <paramref name="encoding"/>.</summary>
    public static string? ReadAllText(string? path, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) GLogger.LogError("FileKit.readAllText(),args Error");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path!, encoding ?? utf8) : null;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    /// <summary>Copies a file; a missing source copies nothing and still succeeds.</summary>
    public static bool Copy(string? soucrePath, string? destPath, bool overwrite)
    {
        try
        {
            CreateDirectory(destPath);
            if (File.Exists(soucrePath)) File.Copy(soucrePath!, destPath!, overwrite);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>Moves a folder or a file; a missing source succeeds, an existing destination fails.</summary>
    public static bool Move(string? soucrePath, string? destPath)
    {
        try
        {
            if (Directory.Exists(soucrePath)) Directory.Move(soucrePath!, destPath!);
            else if (File.Exists(soucrePath)) File.Move(soucrePath!, destPath!);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Files under <paramref name="dirPaths"/> whose names match <paramref name="searchPattern"/>
    /// ("|" separates several patterns, listed in pattern order). A file path is listed itself
    /// when the pattern is "*" or occurs in it.
    /// </summary>
    public static List<string> GetAllFilePaths(string? dirPaths, string searchPattern, SearchOption searchOption)
    {
        var result = new List<string>();
        try
        {
            if (File.Exists(dirPaths))
            {
                if (searchPattern == "*" || dirPaths!.Contains(searchPattern, StringComparison.Ordinal))
                    result.Add(dirPaths!);
            }
            else if (Directory.Exists(dirPaths))
            {
                foreach (var pattern in searchPattern.Split('|'))
                    result.AddRange(Directory.GetFiles(dirPaths!, pattern, searchOption));
            }
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            result.Clear();
        }
        return result;
    }

    public static List<string> GetAllFilePaths(IEnumerable<string> dirPaths, string searchPattern, SearchOption searchOption)
    {
        var result = new List<string>();
        foreach (var p in dirPaths) result.AddRange(GetAllFilePaths(p, searchPattern, searchOption));
        return result;
    }

    /// <summary>Renames every "*.<paramref name="old"/>" file under <paramref name="root"/> to the extension <paramref name="news"/>.</summary>
    public static void ReplaceExt(string root, string old, string news)
    {
        GLogger.Log("FileKit.replaceExt,root=" + root + ",old=" + old + ",news=" + news);
        foreach (var file in Directory.GetFiles(root, "*." + old, SearchOption.AllDirectories))
        {
            var dest = Path.ChangeExtension(file, news);
            if (File.Exists(dest)) File.Delete(dest);
            File.Move(file, dest);
        }
    }

    /// <summary>
    /// Merges <paramref name="directorySource"/> into <paramref name="directoryTarget"/>; each
    /// replaced file is kept once as N.bak. The root source folder is removed afterwards.
    /// </summary>
    public static void MoveFolderTo(string directorySource, string directoryTarget, bool isRoot)
    {
        Directory.CreateDirectory(directoryTarget);
        foreach (var file in Directory.GetFiles(directorySource))
        {
            var dest = Path.Combine(directoryTarget, Path.GetFileName(file));
            if (File.Exists(dest))
            {
                var bak = dest + ".bak";
                if (File.Exists(bak)) File.Delete(bak);
                File.Move(dest, bak);
            }
            File.Move(file, dest);
        }
        foreach (var sub in Directory.GetDirectories(directorySource))
            MoveFolderTo(sub, Path.Combine(directoryTarget, Path.GetFileName(sub)), false);
        if (isRoot && Directory.Exists(directorySource)) Directory.Delete(directorySource, true);
    }

    /// <summary>Copies a folder tree; an existing target file is an error.</summary>
    public static void CopyFolderTo(string directorySource, string directoryTarget)
    {
        Directory.CreateDirectory(directoryTarget);
        foreach (var file in Directory.GetFiles(directorySource))
            File.Copy(file, Path.Combine(directoryTarget, Path.GetFileName(file)), false);
        foreach (var sub in Directory.GetDirectories(directorySource))
            CopyFolderTo(sub, Path.Combine(directoryTarget, Path.GetFileName(sub)));
    }

    private static string FolderPart(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf(Path.DirectorySeparatorChar));
        return cut <= 0 ? (cut == 0 ? "/" : string.Empty) : path[..cut];
    }
}
