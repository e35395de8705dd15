using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quennbrook.Engine;

/// <summary>
/// An opened bundle file: a table of named, typed assets, the main asset and the bundles it
/// depends on. Payloads are read and decoded when first asked for; an asset asked for twice is
/// the same object. Closing releases the file; the assets already taken stay usable unless the
/// bundle is closed with them. Safe to use from several threads.
/// </summary>
public sealed class Bundle
{
    private readonly object _gate = new();
    private readonly BundleEntry[] _entries;
    private readonly Asset?[] _loaded;
    private readonly long _payloadStart;
    private SafeFileHandle? _file;
    private byte[]? _memory;
    private BundleScenes? _sceneSource;

    private Bundle(string source, string name, ushort flags, int mainIndex, string[] dependencies, BundleEntry[] entries,
        long payloadStart, SafeFileHandle? file, byte[]? memory)
    {
        Source = source;
        Name = name;
        HoldsScenes = (flags & BundleFormat.FlagHoldsScenes) != 0;
        MainIndex = mainIndex;
        Dependencies = dependencies;
        _entries = entries;
        _loaded = new Asset?[entries.Length];
        _payloadStart = payloadStart;
        _file = file;
        _memory = memory;
        Names = entries.Select(e => e.Name).ToArray();
        OpenBundles.Add(this);
    }

    /// <summary>Where the bundle came from: a file path or "memory".</summary>
    public string Source { get; }

    /// <summary>The name the bundle was built under (its resource path).</summary>
    public string Name { get; }

    /// <summary>True for a bundle of scenes; they load by name through <see cref="Scenes"/> while it is open.</summary>
    public bool HoldsScenes { get; }

    /// <summary>Index in <see cref="Names"/> of the main asset, or -1.</summary>
    public int MainIndex { get; }

    /// <summary>The main asset's name, or null.</summary>
    public string? MainName => MainIndex >= 0 ? _entries[MainIndex].Name : null;

    /// <summary>Names of the bundles whose assets this one refers to.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Asset names in table order.</summary>
    public IReadOnlyList<string> Names { get; }

    public IReadOnlyList<BundleEntry> Entries => _entries;

    public bool IsClosed { get; private set; }

    public override string ToString() => $"Bundle '{Name}' ({Source})";

    // ---------------------------------------------------------------- opening

    /// <summary>Opens a bundle file; null (with one logged error) when it is missing or not a valid bundle.</summary>
    public static Bundle? OpenFile(string path)
    {
        try { return ReadFile(path); }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory; null (with one logged error) when the bytes are not a valid bundle.</summary>
    public static Bundle? OpenBytes(byte[] bytes)
    {
        try { return ReadBytes(bytes); }
        catch (BundleFormatException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle file over several frames, checking every payload; see <see cref="BundleOperation{T}"/>.</summary>
    public static BundleOperation<Bundle> OpenFileAsync(string path) =>
        BundleOperation<Bundle>.Start(report =>
        {
            var b = ReadFile(path);
            b.VerifyAll(report);
            return b;
        }, b => b.AnnounceScenes());

    public static BundleOperation<Bundle> OpenBytesAsync(byte[] bytes) =>
        BundleOperation<Bundle>.Start(report =>
        {
            var b = ReadBytes(bytes);
            b.VerifyAll(report);
            return b;
        }, b => b.AnnounceScenes());

    /// <summary>Opens a bundle file; throws <see cref="BundleFormatException"/> or an I/O error.</summary>
    public static Bundle ReadFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Bundle file '{path}' does not exist", path);
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long length = RandomAccess.GetLength(handle);
            var head = new byte[BundleFormat.HeaderSize];
            if (length < head.Length || RandomAccess.Read(handle, head, 0) < head.Length)
                throw new BundleFormatException($"Bundle '{path}' is truncated: {length} bytes, not even a header");
            int tableLength = CheckHeader(head, length, path);
            var table = new byte[tableLength];
            if (RandomAccess.Read(handle, table, BundleFormat.HeaderSize) < tableLength)
                throw new BundleFormatException($"Bundle '{path}' is truncated inside its table");
            var b = Parse(path, head, table, length, handle, null);
            b.AnnounceScenesOnMainThread();
            return b;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle held in memory (the array is kept, not copied); throws <see cref="BundleFormatException"/>.</summary>
    public static Bundle ReadBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        const string source = "memory";
        if (bytes.Length < BundleFormat.HeaderSize)
            throw new BundleFormatException($"Bundle in memory is truncated: {bytes.Length} bytes, not even a header");
        var head = bytes.AsSpan(0, BundleFormat.HeaderSize);
        int tableLength = CheckHeader(head, bytes.Length, source);
        var b = Parse(source, head, bytes.AsSpan(BundleFormat.HeaderSize, tableLength), bytes.Length, null, bytes);
        b.AnnounceScenesOnMainThread();
        return b;
    }

    private static int CheckHeader(ReadOnlySpan<byte> head, long length, string source)
    {
        if (!BundleFormat.LooksLikeBundle(head))
            throw new BundleFormatException($"'{source}' is not a bundle (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"Bundle '{source}' has format version {version}; this engine reads version {BundleFormat.Version}");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        if (tableLength > length - BundleFormat.HeaderSize)
            throw new BundleFormatException($"Bundle '{source}' is truncated: its table of {tableLength} bytes runs past its end");
        return (int)tableLength;
    }

    private static Bundle Parse(string source, ReadOnlySpan<byte> head, ReadOnlySpan<byte> table, long length,
        SafeFileHandle? file, byte[]? memory)
    {
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(head[6..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        if (BundleCrc.Of(head[..12], table) != crc)
            throw new BundleFormatException($"Bundle '{source}' is corrupt: its table fails its checksum");

        long payloadStart = BundleFormat.HeaderSize + table.Length;
        long payloadLength = length - payloadStart;
        var r = new SpanReader(table, source);
        string name = r.String();
        int main = r.Int32();
        int depCount = r.Count(1);
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.String();
        int count = r.Count(5);
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            var e = new BundleEntry(r.String(), r.String(), r.Int64(), r.Int32(), r.UInt32());
            if (e.Offset < 0 || e.Length < 0 || e.Offset + e.Length > payloadLength)
                throw new BundleFormatException($"Bundle '{source}' is truncated or corrupt: asset '{e.Name}' lies past its end");
            entries[i] = e;
        }
        if (main < -1 || main >= count)
            throw new BundleFormatException($"Bundle '{source}' is corrupt: main asset index {main} of {count} assets");
        return new Bundle(source, name, flags, main, deps, entries, payloadStart, file, memory);
    }

    // ---------------------------------------------------------------- loading assets

    public bool Contains(string name) => Find(name, typeof(Asset)) >= 0;

    /// <summary>The main asset, or null when there is none.</summary>
    public Asset? GetMain() => MainIndex >= 0 ? Load(MainIndex) : null;

    public T? Get<T>(string name) where T : Asset => Get(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (exact, ignoring case; else the first whose name before its first
    /// dot matches) whose type is <paramref name="type"/> or derives from it. Null when there is
    /// none; null with one logged error when it cannot be read.
    /// </summary>
    public Asset? Get(string name, Type type)
    {
        int i = Find(name, type);
        return i < 0 ? null : Load(i);
    }

    /// <summary>Every asset whose codec is known, in table order.</summary>
    public Asset[] GetAll() => GetAll(typeof(Asset));

    public T[] GetAll<T>() where T : Asset => GetAll(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of <paramref name="type"/> (or a derived type), in table order.</summary>
    public Asset[] GetAll(Type type)
    {
        var list = new List<Asset>();
        for (int i = 0; i < _entries.Length; i++)
            if (Fits(_entries[i], type) && Load(i) is { } a) list.Add(a);
        return list.ToArray();
    }

    public BundleOperation<Asset?> GetAsync(string name, Type type) =>
        BundleOperation<Asset?>.Start(report => { var a = Get(name, type); report(1f); return a; });

    public BundleOperation<Asset[]> GetAllAsync(Type? type = null) =>
        BundleOperation<Asset[]>.Start(report =>
        {
            type ??= typeof(Asset);
            var list = new List<Asset>();
            for (int i = 0; i < _entries.Length; i++)
            {
                if (Fits(_entries[i], type) && Load(i) is { } a) list.Add(a);
                report((i + 1) / (float)_entries.Length);
            }
            return list.ToArray();
        });

    /// <summary>The stored bytes of an asset, checked against its checksum; throws <see cref="BundleFormatException"/>.</summary>
    public byte[] ReadPayload(string name)
    {
        int i = Find(name, typeof(Asset));
        if (i < 0) throw new BundleFormatException($"Bundle '{Name}' has no asset '{name}'");
        lock (_gate) return ReadPayload(i);
    }

    /// <summary>
    /// Releases the bundle's file or bytes. With <paramref name="unloadLoadedAssets"/> the assets
    /// taken from it are unloaded too; otherwise they stay usable. Safe to call twice.
    /// </summary>
    public void Close(bool unloadLoadedAssets)
    {
        Asset?[] toUnload;
        lock (_gate)
        {
            if (!IsClosed)
            {
                IsClosed = true;
                _file?.Dispose();
                _file = null;
                _memory = null;
                OpenBundles.Remove(this);
            }
            toUnload = unloadLoadedAssets ? _loaded.ToArray() : Array.Empty<Asset?>();
            if (unloadLoadedAssets) Array.Clear(_loaded);
        }
        foreach (var a in toUnload) a?.Unload();
        if (_sceneSource != null)
        {
            var s = _sceneSource;
            _sceneSource = null;
            if (MainThread.IsCurrent) Scenes.RemoveSource(s);
            else World.Post(() => Scenes.RemoveSource(s));
        }
    }

    internal static string StemOf(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    private static bool Fits(BundleEntry e, Type type)
    {
        var codec = AssetCodecs.ForTag(e.Tag);
        return codec != null && type.IsAssignableFrom(codec.AssetType);
    }

    private int Find(string name, Type type)
    {
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase) && Fits(_entries[i], type)) return i;
        var stem = StemOf(name);
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(_entries[i].Stem, stem, StringComparison.OrdinalIgnoreCase) && Fits(_entries[i], type)) return i;
        return -1;
    }

    private Asset? Load(int index)
    {
        var e = _entries[index];
        lock (_gate)
        {
            if (_loaded[index] is { IsUnloaded: false } cached) return cached;
            if (IsClosed)
            {
                EngineLog.Error($"Bundle '{Name}': asset '{e.Name}' asked for after the bundle was closed");
                return null;
            }
            var codec = AssetCodecs.ForTag(e.Tag);
            if (codec == null)
            {
                EngineLog.Error($"Bundle '{Name}': asset '{e.Name}' has type '{e.Tag}', which no codec reads");
                return null;
            }
            try
            {
                var asset = codec.Decode(e.Name, ReadPayload(index));
                asset.Name = e.Name;
                BundleAssets.Connect(asset, this);
                return _loaded[index] = asset;
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Bundle '{Name}': asset '{e.Name}' couldn't be read: {ex.Message}");
                return null;
            }
        }
    }

    // Caller holds _gate.
    private byte[] ReadPayload(int index)
    {
        var e = _entries[index];
        if (IsClosed) throw new BundleFormatException($"Bundle '{Name}' is closed");
        var data = new byte[e.Length];
        if (_memory != null)
            _memory.AsSpan((int)(_payloadStart + e.Offset), e.Length).CopyTo(data);
        else if (RandomAccess.Read(_file!, data, _payloadStart + e.Offset) < e.Length)
            throw new BundleFormatException($"Bundle '{Name}' is truncated inside asset '{e.Name}'");
        if (BundleCrc.Of(data) != e.Crc)
            throw new BundleFormatException($"Bundle '{Name}' is corrupt: asset '{e.Name}' fails its checksum");
        return data;
    }

    /// <summary>Reads every payload and checks it; for opens that run in the background anyway.</summary>
    private void VerifyAll(Action<float> report)
    {
        long total = Math.Max(1, _entries.Sum(e => (long)e.Length));
        long done = 0;
        for (int i = 0; i < _entries.Length; i++)
        {
            lock (_gate) ReadPayload(i);
            done += _entries[i].Length;
            report(done / (float)total);
        }
        report(1f);
    }

    internal BundleScenes? SceneSource => _sceneSource;

    private void AnnounceScenesOnMainThread()
    {
        if (HoldsScenes && MainThread.IsCurrent) AnnounceScenes();
    }

    private void AnnounceScenes()
    {
        if (!HoldsScenes || IsClosed || _sceneSource != null) return;
        _sceneSource = new BundleScenes(this);
        Scenes.AddSource(_sceneSource);
    }

    /// <summary>Reads the fields of the table, each read bounded by what is left.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data, string source)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _data.Length - _pos)
                throw new BundleFormatException($"Bundle '{source}' is corrupt: its table ends early");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        /// <summary>A count of items of at least <paramref name="minItemSize"/> bytes each.</summary>
        public int Count(int minItemSize)
        {
            int n = Int32();
            if (n < 0 || (long)n * minItemSize > _data.Length - _pos)
                throw new BundleFormatException($"Bundle '{source}' is corrupt: a count of {n} does not fit its table");
            return n;
        }

        public string String()
        {
            int len = 0, shift = 0;
            while (true)
            {
                byte b = Take(1)[0];
                if (shift > 28) throw new BundleFormatException($"Bundle '{source}' is corrupt: a malformed string length");
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            try { return new UTF8Encoding(false, true).GetString(Take(len)); }
            catch (DecoderFallbackException) { throw new BundleFormatException($"Bundle '{source}' is corrupt: a name is not UTF-8"); }
        }
    }
}
