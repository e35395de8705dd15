/*
 * Collects named payloads in memory and lays them out as one bundle file. The Add overloads and
 * AddDependency return the writer, so calls can be chained; the overload taking an Asset encodes
 * it and passes the bytes to the other. Nothing is laid out until ToBytes, which builds the table
 * first, then the header that depends on it, then copies the payloads. WriteTo saves that result
 * to disk.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quennbrook.Engine;

/// <summary>
/// Builds a bundle file. Assets are written in the order they are added and nothing else
/// (no time stamps) goes in, so the same inputs give the same bytes.
/// </summary>
public sealed class BundleWriter(string name)
{
    /// <summary>
    /// List order matters: it sets the table order, the payload order and the main asset's index.
    /// </summary>
    private readonly List<(string Name, string Tag, byte[] Payload)> _assets = new();
    private readonly List<string> _dependencies = new();

    public string Name { get; } = name;

    /// <summary>Name of the main asset; null for none.</summary>
    public string? MainName { get; set; }

    /// <summary>Marks a bundle of scenes.</summary>
    public bool HoldsScenes { get; set; }

    public IReadOnlyList<string> AssetNames => _assets.Select(a => a.Name).ToList();

    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>Adds stored bytes under a codec tag.</summary>
    public BundleWriter Add(string assetName, string tag, byte[] payload)
    {
        // Names are compared ignoring case, so "Tree" and "tree" clash, and the search for the
        // main asset below can match one entry at most.
        if (_assets.Any(a => string.Equals(a.Name, assetName, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"Bundle '{Name}' already holds an asset named '{assetName}'", nameof(assetName));
        // The array is kept by reference, so changes made to it before ToBytes end up in the file.
        _assets.Add((assetName, tag, payload));
        return this;
    }

    /// <summary>Adds an asset through its type's codec.</summary>
    public BundleWriter Add(Asset asset, string? assetName = null)
    {
        var codec = AssetCodecs.ForType(asset.GetType())
            ?? throw new ArgumentException($"No codec stores assets of type {asset.GetType().Name}");
        if (codec.Encode == null) throw new ArgumentException($"Codec '{codec.Tag}' cannot store assets");
        return Add(assetName ?? asset.Name, codec.Tag, codec.Encode(asset));
    }

    public BundleWriter AddDependency(string bundleName)
    {
        // A repeated name is ignored and the first position kept; the comparison is
        // case-sensitive.
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    public byte[] ToBytes()
    {
        // The name is looked up only now, so MainName may be set before its asset is added.
        int main = MainName == null ? -1 : _assets.FindIndex(a => string.Equals(a.Name, MainName, StringComparison.OrdinalIgnoreCase));
        if (MainName != null && main < 0) throw new InvalidOperationException($"Bundle '{Name}': main asset '{MainName}' was not added");

        var table = new MemoryStream();
        var w = new BinaryWriter(table, new UTF8Encoding(false));
        w.Write(Name);
        w.Write(main);
        w.Write(_dependencies.Count);
        foreach (var d in _dependencies) w.Write(d);
        w.Write(_assets.Count);
        long offset = 0;
        foreach (var (assetName, tag, payload) in _assets)
        {
            w.Write(assetName);
            w.Write(tag);
            // Offsets count from the start of the payload area, as the table's own length is still
            // unknown here. Payloads of 10 and 5 bytes get offsets 0 and 10.
            w.Write(offset);
            w.Write(payload.Length);
            w.Write(BundleCrc.Of(payload));
            offset += payload.Length;
        }
        w.Flush();
        var tableBytes = table.ToArray();

        var result = new byte[BundleFormat.HeaderSize + tableBytes.Length + offset];
        var span = result.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], HoldsScenes ? BundleFormat.FlagHoldsScenes : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)tableBytes.Length);
        // The checksum covers the first 12 header bytes, so magic, version, flags and table length
        // must be written before it.
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], BundleCrc.Of(span[..12], tableBytes));
        tableBytes.CopyTo(span[BundleFormat.HeaderSize..]);
        long pos = BundleFormat.HeaderSize + tableBytes.Length;
        // This must walk the same order as the table loop, without gaps, or the stored offsets
        // would point at the wrong bytes.
        foreach (var a in _assets)
        {
            a.Payload.CopyTo(span[(int)pos..]);
            pos += a.Payload.Length;
        }
        return result;
    }

    /// <summary>Writes the bundle, creating the folder; returns the file length.</summary>
    public long WriteTo(string path)
    {
        // Building first means a missing main asset throws before any folder or file is touched.
        var bytes = ToBytes();
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        return bytes.Length;
    }
}
