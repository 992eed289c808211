using System;
using System.Globalization;
using System.Net;

namespace Tessaloom.Backend.Cli;

/// <summary>
/// Checks --urls before the server sees it. The server takes any host name as "every address" (a
/// typo such as http://locahost:5080 would open the service on all interfaces) and reports other
/// mistakes only once it is starting; here each address is checked and refused in one line.
/// </summary>
public static class ListenUrls
{
    /// <summary>Null when every address of the ';'-separated list can be bound, otherwise why not.</summary>
    public static string? Problem(string urls)
    {
        string[] parts = urls.Split(';', StringSplitOptions.TrimEntries);
        foreach (string url in parts)
        {
            if (url.Length == 0)
                return $"--urls has an empty address in '{urls}'.";
            int scheme = url.IndexOf("://", StringComparison.Ordinal);
            if (scheme < 0 || url[..scheme] is not ("http" or "https"))
                return $"--urls takes addresses such as http://127.0.0.1:5080; '{url}' is not one.";
            string rest = url[(scheme + 3)..].TrimEnd('/');
            if (rest.Contains('/'))
                return $"--urls: '{url}' has a path; the service answers at the root of its address.";
            string host;
            string? port = null;
            if (rest.StartsWith('['))
            {
                int close = rest.IndexOf(']');
                if (close < 0)
                    return $"--urls: '{url}' has an IPv6 address without its closing ']'.";
                host = rest[1..close];
                string after = rest[(close + 1)..];
                if (after.Length > 0)
                {
                    if (after[0] != ':')
                        return $"--urls: '{url}' is not HOST:PORT.";
                    port = after[1..];
                }
                if (!IPAddress.TryParse(host, out IPAddress? v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
                    return $"--urls: '{host}' in '{url}' is not an IPv6 address.";
            }
            else
            {
                int colon = rest.LastIndexOf(':');
                host = colon >= 0 ? rest[..colon] : rest;
                port = colon >= 0 ? rest[(colon + 1)..] : null;
                if (host.Length == 0)
                    return $"--urls: '{url}' has no host; use 0.0.0.0 or * for every address.";
                if (host is not ("*" or "+" or "localhost") && !IPAddress.TryParse(host, out _))
                    return $"--urls: '{host}' in '{url}' is not an IP address; the service would listen on every address. "
                           + "Give an IP address, localhost, or * for every address.";
            }
            if (port is not null && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535))
                return $"--urls: the port '{port}' in '{url}' is not a number from 0 to 65535.";
        }
        return null;
    }
}
