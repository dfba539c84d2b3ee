using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Core.Net;

/// <summary>Turns the text a script gives into an address and the family of socket to open for it.</summary>
public static partial class NetUtil
{
    public enum ADDRESSFAM
    {
        IPv4 = 0,
        IPv6 = 1,
    }

    private const string Separator = "&&";

    [GeneratedRegex(@"\b\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}\b", RegexOptions.CultureInvariant)]
    private static partial Regex DottedQuad();

    /// <summary>
    /// A text holding a dotted quad is taken literally ("addr&amp;&amp;ipv6" asks for an IPv6 socket);
    /// anything else is looked up as a host name, IPv6 first.
    /// </summary>
    public static void getIpAndFamily(string ip, out string outIp, out ADDRESSFAM outFamily)
    {
        outIp = ip;
        outFamily = ADDRESSFAM.IPv4;
        if (string.IsNullOrEmpty(ip))
        {
            // An empty name would resolve to this machine's own addresses; there is nothing to look up.
            NetLog.Error("Can't get IP address");
            return;
        }

        if (DottedQuad().IsMatch(ip))
        {
            try
            {
                var parts = (ip + Separator + "ipv4").Split(Separator);
                if (parts[1] == "ipv6")
                {
                    outIp = parts[0];
                    outFamily = ADDRESSFAM.IPv6;
                }
            }
            catch (Exception e)
            {
                NetLog.Error(string.Format("GetIPv6 error: {0}", e.Message));
                outIp = ip;
                outFamily = ADDRESSFAM.IPv4;
            }
            return;
        }

        if (Socket.OSSupportsIPv6)
        {
            var v6 = LastOf(ip, AddressFamily.InterNetworkV6);
            if (v6 is not null)
            {
                outIp = v6.ToString();
                outFamily = ADDRESSFAM.IPv6;
                return;
            }
        }
        var v4 = LastOf(ip, AddressFamily.InterNetwork);
        if (v4 is not null)
        {
            outIp = v4.ToString();
            outFamily = ADDRESSFAM.IPv4;
            return;
        }
        NetLog.Error("Can't get IP address");
    }

    private static IPAddress? LastOf(string host, AddressFamily family)
    {
        try
        {
            IPAddress? last = null;
            foreach (var a in Dns.GetHostAddresses(host, family))
                if (a.AddressFamily == family) last = a;
            return last;
        }
        catch (Exception e)
        {
            NetLog.Error(string.Format("GetIPAddress error: {0}", e.Message));
            return null;
        }
    }
}
