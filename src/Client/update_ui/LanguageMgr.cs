/// <summary>Translates the fixed texts of the update screens; a text without a translation is shown as it is.</summary>
public static class LanguageMgr
{
    /// <summary>Source text → shown text.</summary>
    public static readonly Dictionary<string, string> LanguageDic = new(StringComparer.Ordinal)
    {
        ["有新版安装包需要更新，请前往应用商店下载！"] = "Có bản cài mới cần update, mời vào cửa hàng ứng dụng tải!",
        ["提示"] = "Nhắc nhở",
        ["网络断开，请您确保在网络通畅后再连接！"] = "Mạng ngắt, xin bảo đảm đường truyền mạng trước khi liên kết!",
        ["游戏有最新资源需要更新,点击确定更新\n文件更新大小:"] = "Game có tài nguyên mới cần update, ấn xác nhận update\nKích thước file update:",
        ["建议在wifi环境下更新"] = "Nên update bằng wifi",
        ["正在检测资源中..."] = "Đang kiểm tra tài nguyên...",
        ["正在下载更新资源包"] = "Đang tải gói update",
        ["正在解压更新资源包(此过程不消耗流量)"] = "Đang giải nén gói update (quá trình này không tiêu hao lưu lượng)",
        ["正在为您解压资源包(此过程不消耗流量)，请耐心等待"] = "Đang giải nén gói update (quá trình này không tiêu hao lưu lượng), xin kiên nhẫn đợi",
        ["正在为您初始化资源包(此过程不消耗流量)，请耐心等待"] = "Đang khởi tạo gói tài nguyên (quá trình này không tiêu hao lưu lượng), xin kiên nhẫn đợi",
        ["资源包更新完成"] = "Gói update hoàn tất",
        ["资源包更新出现错误"] = "Gói update phát sinh lỗi",
        ["正在下载档案资源包"] = "Đang tải tài nguyên bổ sung",
        ["正在解压档案资源包"] = "Đang giải nén tài nguyên bổ sung",
        ["(总进度:{0}/{1}{2})"] = "(Tổng tiến độ: {0}/{1}{2})",
        ["网络连接失败，请您连接上网络后再继续进行当前操作！"] = "Kết nối mạng thất bại, xin nối mạng rồi tiếp tục tiến hành thao tác hiện tại!",
        ["文件加载失败，请保证设备有足够存储空间再下载！"] = "Tải file thất bại, xin đảm bảo thiết bị có đủ dung lượng trước khi tải!",
        ["有新版游戏安装包需要更新,请点击确定下载！"] = "There is a new version of the game installation package to update, please click OK to download!",
    };

    /// <summary>
    /// Returns the shown text for a source text. The lookup is ordinal, so a caller's string must
    /// match its key character for character, including full-width punctuation and the line break
    /// inside the download prompt; otherwise the source text itself comes back. Translations used
    /// as format strings must keep their placeholders: OnUpdateTotalProgress passes the
    /// "{0}/{1}{2}" entry to string.Format with three arguments.
    /// </summary>
    public static string Get(string str)
    {
        // A null key would make TryGetValue throw, so null is answered with an empty string first.
        // An entry whose translation is empty counts as missing and falls back to the source text.
        if (str == null) return string.Empty;
        return LanguageDic.TryGetValue(str, out var shown) && !string.IsNullOrEmpty(shown) ? shown : str;
    }
}
