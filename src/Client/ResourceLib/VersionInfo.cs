/*
 * Holds one version record and converts it to and from text. SetData parses the text and checks
 * each entry before AddVersionSize stores it; GetData writes the fields back out. Two parallel
 * lists, _upVersions and _upVersionsSize, carry the release chain: the entry after a version is
 * the next step, and the size beside it is that step's download. The query methods read this chain
 * from the client's current version, while the Change and Revert methods set this record's numbers
 * from the last published one. Nothing here locks, so a record must not be changed while another
 * thread reads it.
 */
using System.Globalization;
using System.Text;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>One release state: application and resource versions, the resource versions that exist with their pack sizes, optional redirect URLs.</summary>
public class VersionInfo
{
    public string platform = "default";
    public int appVersion = 1;
    public string? appShowVersion;
    public int resVersion = 1;
    public string? updateShowVersion;
    /// <summary>
    /// Index i here and in _upVersionsSize describes the same version, so the two lists must grow
    /// together; AddVersionSize is the place that does it. The order is the update order and must
    /// not descend.
    /// </summary>
    public List<int> _upVersions = new();
    public List<int> _upVersionsSize = new();
    public bool initVersioned;
    public string? host;
    public string? versionURL;
    public string? resUpdateURL;

    /// <summary>The largest step from one listed version to the next that a record may take.</summary>
    public const int MAX_VERSION_STEP = 1000;

    private const string HOST_KEY = "host";
    private const string VERSION_URL_KEY = "versionURL";
    private const string RES_UPDATE_URL_KEY = "resUpdateURL";

    /// <summary>
    /// Parses the record text into this record, which starts over from an empty record.
    /// Throws <see cref="FormatException"/> for a first line of fewer than five fields or a bad number.
    /// </summary>
    public void SetData(string strVersionData)
    {
        ArgumentNullException.ThrowIfNull(strVersionData);
        // Clearing first means a URL or list entry from an earlier parse cannot survive into this
        // one. A throw further down leaves the fields read so far in place, so callers that need
        // all or nothing parse into a new record.
        ResetToEmpty();

        var lines = strVersionData.Split('\n');
        var fields = lines[0].Split(ResConst.FLG_GAP);
        if (fields.Length < 5)
            throw new FormatException($"version record: the first line has {fields.Length} fields, 5 are needed");

        platform = fields[0];
        appVersion = ParseInt(fields[1], "appVersion");
        appShowVersion = fields[2];
        // 0 stands for no entry yet, which a real version cannot be, since CheckEntry demands
        // numbers above 0.
        int previous = 0;
        foreach (var entry in fields[3].Split(ResConst.FILE_GAP))
        {
            var parts = entry.Split(ResConst.VERSION_SIZE_GAP);
            int version = ParseInt(parts[0], "resource version");
            // An entry without a size counts as a version with nothing to download.
            int size = parts.Length < 2 ? 0 : ParseInt(parts[1], "pack size");
            CheckEntry(entry, version, size, previous);
            previous = version;
            resVersion = version;
            // A repeated version passes CheckEntry but is not added again, so the first size given
            // for it stays.
            AddVersionSize(version, size);
        }
        updateShowVersion = fields[4];

        if (lines.Length < 2) return;
        foreach (var line in lines)
        {
            // Only the first "=" separates: a URL may carry "=" in its query.
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim().Trim('"');
            if (key.Length == 0 || value.Length == 0) continue;
            switch (key)
            {
                case HOST_KEY: host = value; break;
                case VERSION_URL_KEY: versionURL = value; break;
                case RES_UPDATE_URL_KEY: resUpdateURL = value; break;
            }
        }
    }

    public string GetData()
    {
        var sb = new StringBuilder();
        sb.Append(platform).Append(ResConst.FLG_GAP);
        sb.Append(appVersion.ToString(CultureInfo.InvariantCulture)).Append(ResConst.FLG_GAP);
        sb.Append(appShowVersion).Append(ResConst.FLG_GAP);
        if (_upVersions.Count == 0)
            sb.Append(resVersion.ToString(CultureInfo.InvariantCulture));
        else
            for (int i = 0; i < _upVersions.Count; i++)
            {
                if (i > 0) sb.Append(ResConst.VERSION_GAP);
                sb.Append(_upVersions[i].ToString(CultureInfo.InvariantCulture)).Append(ResConst.VERSION_SIZE_GAP)
                  .Append(_upVersionsSize[i].ToString(CultureInfo.InvariantCulture));
            }
        sb.Append(ResConst.FLG_GAP);
        sb.Append(updateShowVersion).Append(ResConst.FLG_GAP);
        AppendUrl(sb, HOST_KEY, host);
        AppendUrl(sb, VERSION_URL_KEY, versionURL);
        AppendUrl(sb, RES_UPDATE_URL_KEY, resUpdateURL);
        return sb.ToString();
    }

    public void AddVersionSize(int resVersion, int size)
    {
        if (_upVersions.Contains(resVersion)) return;
        _upVersions.Add(resVersion);
        _upVersionsSize.Add(size);
    }

    public int GetNextVersion(int curResVersion)
    {
        int i = _upVersions.IndexOf(curResVersion);
        // Gives -1 both for an unlisted version and for the last one, so callers cannot tell the
        // two apart. With 5, 6, 9 listed, 6 gives 9 and 9 gives -1.
        return i < 0 || i == _upVersions.Count - 1 ? -1 : _upVersions[i + 1];
    }

    /// <summary>Size of the pack of <paramref name="curResVersion"/>, or of the last one when it is not listed; 0 for an empty list.</summary>
    public int GetUpdateVersionSize(int curResVersion)
    {
        if (_upVersionsSize.Count == 0) return 0;
        int i = _upVersions.IndexOf(curResVersion);
        int size = i < 0 ? _upVersionsSize[^1] : _upVersionsSize[i];
        Log("curVersionIndex:" + i + " , curResVersion:" + curResVersion + " , versionSize:" + size);
        return size;
    }

    /// <summary>Bytes still to download after <paramref name="curResVersion"/>; summed in 64 bits so big updates do not overflow.</summary>
    public long GetRemainUpdateSize(int curResVersion)
    {
        int i = _upVersions.IndexOf(curResVersion);
        // Without this return an unlisted version, index -1, would start the sum at entry 0 and
        // count the whole list. With sizes 10, 20, 30 for versions 5, 6, 7, version 5 gives 50 and
        // version 7 gives 0.
        if (i < 0) return 0;
        long sum = 0;
        for (int j = i + 1; j < _upVersionsSize.Count; j++) sum += _upVersionsSize[j];
        return sum;
    }

    public void UpdateBaseUrl(string? myhost, string? version_url, string? resupdate_url)
    {
        host = myhost;
        versionURL = version_url;
        resUpdateURL = resupdate_url;
    }

    public VersionInfo Clone() => new()
    {
        platform = platform,
        appVersion = appVersion,
        appShowVersion = appShowVersion,
        resVersion = resVersion,
        updateShowVersion = updateShowVersion,
        _upVersions = new List<int>(_upVersions),
        _upVersionsSize = new List<int>(_upVersionsSize),
    };

    // ---------------------------------------------------------------- editing, for the publishing tool

    public void InitVersion()
    {
        appVersion = 1;
        resVersion = 1;
        appShowVersion = "1.0";
        updateShowVersion = "1.1.1";
        initVersioned = true;
    }

    /// <summary>
    /// Counts from the last published record and not from this one, so repeated calls do not add
    /// up: with 7 published the result is 8 each time.
    /// </summary>
    public void ChangeUpdateVersion(VersionInfo lastVerInfo) => resVersion = lastVerInfo.resVersion + 1;
    public void RevertUpdateVersion(VersionInfo lastVerInfo) => resVersion = lastVerInfo.resVersion;
    public void ChangeAppVersion(VersionInfo lastVerInfo) => appVersion = lastVerInfo.appVersion + 1;
    public void RevertAppVersion(VersionInfo lastVerInfo) => appVersion = lastVerInfo.appVersion;

    public void ChangeAppShowVersion(VersionInfo lastVerInfo) =>
        appShowVersion = BumpNumber(lastVerInfo.appShowVersion, fromEnd: 1, "appShowVersion");

    /// <summary>
    /// An app change advances the middle part of a three-part version, otherwise the last part
    /// moves: 1.4.9 becomes 1.5.9 or 1.4.10.
    /// </summary>
    public void ChangeUpdateShowVersion(VersionInfo lastVerInfo, bool changeAppVersion) =>
        updateShowVersion = BumpNumber(lastVerInfo.updateShowVersion, changeAppVersion ? 2 : 1, "updateShowVersion");

    /// <summary>Adds 1 to the number <paramref name="fromEnd"/> places from the end of a dotted version.</summary>
    private static string BumpNumber(string? shown, int fromEnd, string what)
    {
        // Null turns into an empty text, whose only part is no number, so it ends in the exception
        // below. The parts after the advanced one keep their value.
        var parts = (shown ?? string.Empty).Split(ResConst.GAP_SHOW_VERSION);
        int i = parts.Length - fromEnd;
        if (i < 0 || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"version record: {what} \"{shown}\" has no number to advance");
        parts[i] = (n + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join(ResConst.GAP_SHOW_VERSION, parts);
    }

    private void ResetToEmpty()
    {
        platform = "default";
        appVersion = 1;
        appShowVersion = null;
        resVersion = 1;
        updateShowVersion = null;
        _upVersions = new List<int>();
        _upVersionsSize = new List<int>();
        initVersioned = false;
        host = null;
        versionURL = null;
        resUpdateURL = null;
    }

    /// <summary>
    /// The record is not signed: a negative size would count as a version without download, and a
    /// version far ahead would pin the client there, so both are refused with the other nonsense.
    /// </summary>
    private static void CheckEntry(string entry, int version, int size, int previous)
    {
        // The checks run in order and the first that fails gives the reason. Steps are tested only
        // from the second entry on: after 10, an entry 1010 passes, 1011 is refused as too far and
        // 9 as descending.
        string? why = null;
        if (version <= 0) why = "a resource version must be above 0";
        else if (size < 0) why = "a pack size cannot be negative";
        else if (previous > 0 && version < previous) why = "the versions must not descend";
        else if (previous > 0 && (long)version - previous > MAX_VERSION_STEP)
            why = "a version may follow the one before it by at most " + MAX_VERSION_STEP.ToString(CultureInfo.InvariantCulture);
        if (why != null) throw new FormatException($"version record: entry \"{entry}\" refused, {why}");
    }

    private static int ParseInt(string text, string what)
    {
        // Allowing the sign lets -3 through to CheckEntry, which names the broken rule. Spaces,
        // separators and numbers outside the int range fail here.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"version record: {what} \"{text}\" is not a decimal number");
        return v;
    }

    private static void AppendUrl(StringBuilder sb, string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        sb.Append('\n').Append(key).Append('=').Append('"').Append(value).Append('"');
    }

    private static void Log(string message) => GLogger.Log((object)message);
}
