using System.Net.Sockets;

namespace NetworkLib;

/// <summary>Which address and family to connect to. Desktop networks always carry IPv4.</summary>
public static class IPv6SupportMidleware
{
    /// <summary>The address to use, "&amp;&amp;", and its kind ("ipv4" or "ipv6").</summary>
    public static string GetIPv6(string mHost, string mPort) => mHost + "&&ipv4";

    public static void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPv6(serverIp, serverPorts).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            GLogger.LogError("GetIPv6 error:" + e.Message);
        }
    }
}
