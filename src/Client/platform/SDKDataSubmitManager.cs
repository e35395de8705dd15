/*
 * Turns start-up events into submissions to the platform SDK, each made of a text and a numeric
 * type. Start and success methods send the milestone's own name through Named; failure methods
 * send a small JSON object built by GetTipsJson through Failed. Download progress goes through
 * SubmitDownloadPercentage, which stores a key for each ten-percent step so that it isn't reported
 * again. All of them end in SubmitExtraData, which needs SDKHelper's platform implementation and
 * logs an error when it is absent.
 */
using System.Globalization;
using Quennbrook.Engine;

/// <summary>Kinds of the start-up milestones reported to the publisher.</summary>
public enum SDK_SUBMIT_TYPE
{
    /// <summary>
    /// Both the number and the name leave the program: the number as the submission's type, the
    /// name as its text for start and success milestones. Renumbering or renaming a member
    /// therefore changes what the receiver gets.
    /// </summary>
    em_download_start = 10,
    em_download_success = 11,
    em_download_failed = 12,
    em_download_percentage = 13,
    em_decompression_start = 14,
    em_decompression_success = 15,
    em_decompression_failed = 16,
    em_recharge_to_account = 17,
    em_start_get_game_server_list = 18,
    em_get_game_server_list_fail = 19,
    em_get_game_server_list_success = 20,
    em_check_version_start = 21,
    em_check_version_fail = 22,
    em_check_version_success = 23,
    em_download_split_start = 50,
    em_download_split_fail = 51,
    em_download_split_success = 52,
    em_decompress_split_start = 53,
    em_decompress_split_fail = 54,
    em_decompress_split_success = 55,
    em_decompress_update_start = 56,
    em_decompress_update_fail = 57,
    em_decompress_update_success = 58,
}

/// <summary>
/// Reports how far this installation gets through the start-up update: one platform SDK
/// submission per milestone. Download percentages go out once per installation.
/// </summary>
public static class SDKDataSubmitManager
{
    /// <summary>
    /// Splits an error text into address and message in GetTipsJson, so failure callers can pass
    /// "address::error".
    /// </summary>
    private const string TIPS_SEPARATOR = "::";

    /// <summary>
    /// Prefix of the stored keys, completed by the step, as in "em_download_percentage_30".
    /// Changing it makes earlier records unfindable, and those steps would be reported again.
    /// </summary>
    public const string PERCENTAGE_KEY = "em_download_percentage_";

    public static void SubmitStartCheckVersion() => Named(SDK_SUBMIT_TYPE.em_check_version_start);
    public static void SubmitCheckVersionFail(string tips) => Failed(SDK_SUBMIT_TYPE.em_check_version_fail, tips);
    public static void SubmitCheckVersionSuccess() => Named(SDK_SUBMIT_TYPE.em_check_version_success);

    public static void SubmitDownloadUpdateStart() => Named(SDK_SUBMIT_TYPE.em_download_start);
    public static void SubmitDownloadUpdateSuccess() => Named(SDK_SUBMIT_TYPE.em_download_success);
    public static void SubmitDownloadUpdateFailed(string tips) => Failed(SDK_SUBMIT_TYPE.em_download_failed, tips);

    public static void SubmitStartDecompression() => Named(SDK_SUBMIT_TYPE.em_decompression_start);
    public static void SubmitDecompressionSuccess() => Named(SDK_SUBMIT_TYPE.em_decompression_success);
    public static void SubmitDecompressionFailed(string tips) => Failed(SDK_SUBMIT_TYPE.em_decompression_failed, tips);

    public static void SubmitDownloadSplitStart() => Named(SDK_SUBMIT_TYPE.em_download_split_start);
    public static void SubmitDownloadSplitFail(string tips) => Failed(SDK_SUBMIT_TYPE.em_download_split_fail, tips);
    public static void SubmitDownloadSplitSuccess() => Named(SDK_SUBMIT_TYPE.em_download_split_success);

    public static void SubmitDecompressionSplitStart() => Named(SDK_SUBMIT_TYPE.em_decompress_split_start);
    public static void SubmitDecompressionSplitFail(string tips) => Failed(SDK_SUBMIT_TYPE.em_decompress_split_fail, tips);
    public static void SubmitDecompressionSplitSuccess() => Named(SDK_SUBMIT_TYPE.em_decompress_split_success);

    public static void SubmitDecompressUpdateStart() => Named(SDK_SUBMIT_TYPE.em_decompress_update_start);
    public static void SubmitDecompressUpdateFail(string tips) => Failed(SDK_SUBMIT_TYPE.em_decompress_update_fail, tips);
    public static void SubmitDecompressUpdateSuccess() => Named(SDK_SUBMIT_TYPE.em_decompress_update_success);

    /// <summary>Reports each ten-percent milestone reached and never reported on this installation, in order.</summary>
    public static void SubmitDownloadPercentage(double curProgress, double totalProgress)
    {
        // Nothing to measure against: no milestone is reached.
        if (!(totalProgress > 0)) return;
        // Multiplying first keeps whole milestones exact (7 of 10 is 70, not 69.99…).
        double p = curProgress * 100.0 / totalProgress;
        // Progress of 35 out of 100 visits 10, 20 and 30, so steps jumped over between two calls
        // are still reported. The fixed limit of 100 stops the loop when progress exceeds the
        // total.
        for (int m = 10; m <= 100 && m <= p; m += 10)
        {
            string text = m.ToString(CultureInfo.InvariantCulture);
            string key = PERCENTAGE_KEY + text;
            // A stored text under the key means the step was reported before. The key is written
            // before the submission, so each step is attempted once.
            if (!string.IsNullOrEmpty(Util.GetString(key))) continue;
            Util.SetString(key, text);
            SubmitExtraData(SDK_SUBMIT_TYPE.em_download_percentage, text);
        }
    }

    /// <summary>Sends one submission to the platform implementation; an empty text sends nothing.</summary>
    public static void SubmitExtraData(SDK_SUBMIT_TYPE submit_type, string submit_str)
    {
        // An empty text is logged as an error and dropped before the SDK is looked up.
        if (string.IsNullOrEmpty(submit_str))
        {
            GLogger.LogError("SDKDataSubmitManager, submit_str={0}, submit_type={1}", submit_str, submit_type.ToString());
            return;
        }
        // Reads the field through a null check, so a milestone reached before SDKHelper exists is
        // logged and dropped and doesn't interrupt the update with an exception.
        var parent = SDKHelper.instance?.sdkParent;
        if (parent == null)
        {
            GLogger.LogError("SDKDataSubmitManager: no platform SDK for {0}", submit_type.ToString());
            return;
        }
        parent.SubmitExtraData(submit_str, (int)submit_type);
    }

    /// <summary>{"url":"…","error":"…"} from "address::error", or the game host and the whole text.</summary>
    public static string GetTipsJson(string tips)
    {
        // Null counts as empty text, which still gives a complete object with the game host and an
        // empty error.
        tips ??= string.Empty;
        string[] pieces = tips.Split(TIPS_SEPARATOR);
        string url, error;
        // "a::b" gives url "a" and error "b". Pieces after the second are not used.
        if (pieces.Length >= 2)
        {
            url = pieces[0];
            error = pieces[1];
        }
        else
        {
            url = SDKShell.GameHost();
            error = tips;
        }
        return "{\"url\":\"" + JsonText(url) + "\",\"error\":\"" + JsonText(error) + "\"}";
    }

    // Only what would break the object is escaped: quotes, backslashes and control characters.
    private static string JsonText(string s)
    {
        // Text with nothing to escape is returned as it is, without building a copy.
        if (s.AsSpan().IndexOfAny("\"\\") < 0 && !s.Any(char.IsControl)) return s;
        var b = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>
    /// The enum member's name is the text, so the submission for em_download_start reads
    /// "em_download_start" with type 10.
    /// </summary>
    private static void Named(SDK_SUBMIT_TYPE type) => SubmitExtraData(type, type.ToString());

    /// <summary>
    /// Failures send JSON in place of the name; the kind of failure is then told by the numeric
    /// type alone.
    /// </summary>
    private static void Failed(SDK_SUBMIT_TYPE type, string tips) => SubmitExtraData(type, GetTipsJson(tips));
}
