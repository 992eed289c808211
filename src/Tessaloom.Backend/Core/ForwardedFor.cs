using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Primitives;

namespace Tessaloom.Backend.Core;

/// <summary>
/// The client's address behind reverse proxies. Each proxy appends the address it was called from
/// to X-Forwarded-For, so the header is read from its end: while the address at hand is one of the
/// trusted proxies, the entry before it is taken; the first address that is not a trusted proxy is
/// the client. Entries before that one were written by whoever called it, anyone at all, and are
/// never believed.
/// </summary>
public static class ForwardedFor
{
    /// <summary>
    /// A comma-separated list of addresses and ranges in CIDR form (10.0.0.0/8, 192.0.2.7, fd00::/8, ::1).
    /// Throws <see cref="FormatException"/> with a message that names the entry.
    /// </summary>
    public static IReadOnlyList<IPNetwork> ParseProxies(string text)
    {
        var list = new List<IPNetwork>();
        foreach (string entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(ParseProxy(entry));
        if (list.Count == 0)
            throw new FormatException("no address or range is given.");
        return list;
    }

    public static IPNetwork ParseProxy(string entry)
    {
        int slash = entry.IndexOf('/');
        string addressText = slash < 0 ? entry : entry[..slash];
        if (!IPAddress.TryParse(addressText, out IPAddress? address) || addressText.Contains('%'))
            throw new FormatException($"'{entry}' is not an IP address or a range such as 10.0.0.0/8.");
        address = Plain(address);
        int width = address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
        int prefix = width;
        if (slash >= 0 && !(int.TryParse(entry.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out prefix) && prefix <= width))
            throw new FormatException($"the prefix length of '{entry}' must be a number from 0 to {width}.");
        var network = new IPNetwork(Masked(address, prefix), prefix);
        if (!network.BaseAddress.Equals(address))
            throw new FormatException($"'{entry}' has bits set past its prefix; the range is {network}.");
        return network;
    }

    /// <summary>Who called, given the connection's peer and the X-Forwarded-For values as received.</summary>
    public static IPAddress? ClientOf(IPAddress? peer, StringValues forwardedFor, IReadOnlyList<IPNetwork> trusted)
    {
        if (peer is null || trusted.Count == 0)
            return peer;
        IPAddress current = Plain(peer);
        if (!IsTrusted(current, trusted) || StringValues.IsNullOrEmpty(forwardedFor))
            return current;
        // Several header lines count as one list, in their order.
        var entries = new List<string>();
        foreach (string? line in forwardedFor)
        {
            if (line is not null)
                entries.AddRange(line.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        for (int i = entries.Count - 1; i >= 0 && IsTrusted(current, trusted); i--)
        {
            // An entry that is no address ends the walk: the last proxy we trust is as far as we know.
            if (ParseEntry(entries[i]) is not { } next)
                break;
            current = next;
        }
        return current;
    }

    private static bool IsTrusted(IPAddress address, IReadOnlyList<IPNetwork> trusted)
    {
        foreach (IPNetwork n in trusted)
        {
            if (n.Contains(address))
                return true;
        }
        return false;
    }

    /// <summary>An address as proxies write it: bare, IPv4 with a port, or IPv6 in brackets with or without one.</summary>
    private static IPAddress? ParseEntry(string entry)
    {
        if (IPAddress.TryParse(entry, out IPAddress? bare))
            return Plain(bare);
        if (IPEndPoint.TryParse(entry, out IPEndPoint? withPort) && (entry.StartsWith('[') || entry.IndexOf(':') == entry.LastIndexOf(':')))
            return Plain(withPort.Address);
        return null;
    }

    private static IPAddress Plain(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6)
            return a.MapToIPv4();
        if (a.AddressFamily == AddressFamily.InterNetworkV6 && a.ScopeId != 0)
            return new IPAddress(a.GetAddressBytes());
        return a;
    }

    private static IPAddress Masked(IPAddress a, int prefix)
    {
        byte[] bytes = a.GetAddressBytes();
        for (int bit = prefix; bit < bytes.Length * 8; bit++)
            bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        return new IPAddress(bytes);
    }
}
