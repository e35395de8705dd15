using System.Globalization;
using BaseLib;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Holds a downloaded pack until its detached signature has arrived, then hands both to the
/// unpack; the pack itself is checked on the worker, just before it is unpacked. Without a
/// public key packs go on at once, unchecked.
/// </summary>
internal sealed class PackSignatureGate
{
    private WebRequest? _request;
    private Action<byte[]?>? _then;

    /// <summary>Runs <paramref name="unpack"/> with the pack's signature once it has been fetched (at once, with none, when no key is configured).</summary>
    public void WhenSigned(string remoteUrl, Action<byte[]?> unpack)
    {
        if (!PackSignature.IsConfigured)
        {
            unpack(null);
            return;
        }
        _request?.Dispose();
        _request = new WebRequest(remoteUrl + PackSignature.SIG_EXTENSION) { Timeout = VersionMgr.s_requestTimeout }.Send();
        _then = unpack;
    }

    /// <summary>Per frame: true while the signature is still on its way, or when it just failed (reported through <paramref name="onError"/>).</summary>
    public bool Step(Action<ErrorType, string> onError)
    {
        var request = _request;
        if (request == null) return false;
        if (!request.IsDone) return true;
        _request = null;
        var then = _then;
        _then = null;
        byte[]? signature;
        // A pack published without a signature has none to fetch: the check refuses it by name.
        if (request.IsHttpError && request.ResponseCode == 404) signature = Array.Empty<byte>();
        else if (request.IsHttpError || request.IsNetworkError)
        {
            string tip = request.Url + "::" + request.Error;
            request.Dispose();
            onError(ErrorType.net, tip);
            return true;
        }
        else signature = request.Bytes;
        request.Dispose();
        then?.Invoke(signature);
        return true;
    }

    public void Abandon()
    {
        _request?.Dispose();
        _request = null;
        _then = null;
    }

    /// <summary>Refuses a pack whose signature fails, or that would not fit on the disk once unpacked. Worker thread.</summary>
    public static void CheckBeforeUnpack(string localPack, byte[]? signature, string cacheFolder)
    {
        if (signature != null && PackSignature.Verify(localPack, signature) is { } why)
            throw new InvalidDataException("::签名校验失败 pack " + Path.GetFileName(localPack) + " refused before unpacking: " + why);
        long need = PackScan.UnpackedSize(localPack);
        long free = DownloadHandler.FreeSpace(cacheFolder);
        if (free >= 0 && need > free)
            throw new IOException(string.Format(CultureInfo.InvariantCulture,
                "::磁盘空间不足 not enough disk space to unpack {0}: {1} bytes needed, {2} free", Path.GetFileName(localPack), need, free));
    }

    /// <summary>Deletes a local pack and the signature beside it.</summary>
    public static void DeletePack(string localPack)
    {
        FileKit.DeleteFile(localPack);
        FileKit.DeleteFile(localPack + PackSignature.SIG_EXTENSION);
    }
}
