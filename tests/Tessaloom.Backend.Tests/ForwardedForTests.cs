using System;
using System.Linq;
using System.Net;
using Microsoft.Extensions.Primitives;
using Tessaloom.Backend.Core;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class ForwardedForTests
{
    [Theory]
    [InlineData("10.0.0.0/8", "10.0.0.0/8")]
    [InlineData("192.0.2.7", "192.0.2.7/32")]
    [InlineData(" 10.1.0.0/16 , 127.0.0.1 ", "10.1.0.0/16 127.0.0.1/32")]
    [InlineData("fd00::/8", "fd00::/8")]
    [InlineData("::1", "::1/128")]
    [InlineData("2001:db8:abcd::/48,0.0.0.0/0", "2001:db8:abcd::/48 0.0.0.0/0")]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1/32")]
    public void Addresses_and_ranges_are_read(string text, string expected)
    {
        Assert.Equal(expected, string.Join(" ", ForwardedFor.ParseProxies(text).Select(n => n.ToString())));
    }

    [Theory]
    [InlineData("proxy.internal", "is not an IP address")]
    [InlineData("10.0.0.0/33", "from 0 to 32")]
    [InlineData("fd00::/129", "from 0 to 128")]
    [InlineData("10.0.0.0/", "from 0 to 32")]
    [InlineData("10.0.0.0/-1", "from 0 to 32")]
    [InlineData("10.0.0.1/8", "the range is 10.0.0.0/8")]
    [InlineData("fe80::1%eth0", "is not an IP address")]
    [InlineData(" , ", "no address")]
    public void A_wrong_entry_is_refused_by_name(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => ForwardedFor.ParseProxies(text));
        Assert.Contains(message, e.Message);
    }

    public static TheoryData<string, string?[], string, string> Chains => new()
    {
        // peer, X-Forwarded-For lines, trusted, the client
        { "10.0.0.2", new[] { "203.0.113.9" }, "10.0.0.0/8", "203.0.113.9" },
        // whatever a client wrote before the proxy appended its peer is not believed
        { "10.0.0.2", new[] { "198.51.100.1, 203.0.113.9" }, "10.0.0.0/8", "203.0.113.9" },
        // a chain of trusted proxies is walked back to the first address that is none of them
        { "10.0.0.2", new[] { "198.51.100.1, 203.0.113.9, 10.9.9.9" }, "10.0.0.0/8", "203.0.113.9" },
        { "10.0.0.2", new[] { "198.51.100.1, 203.0.113.9", "10.9.9.9" }, "10.0.0.0/8", "203.0.113.9" },
        // the peer is not a trusted proxy: the header is anyone's and is ignored
        { "192.0.2.50", new[] { "203.0.113.9" }, "10.0.0.0/8", "192.0.2.50" },
        { "10.0.0.2", new[] { "203.0.113.9" }, "10.0.0.1", "10.0.0.2" },
        // no header from a trusted proxy: the proxy itself
        { "10.0.0.2", Array.Empty<string?>(), "10.0.0.0/8", "10.0.0.2" },
        // all trusted: the farthest one known
        { "10.0.0.2", new[] { "10.1.1.1, 10.2.2.2" }, "10.0.0.0/8", "10.1.1.1" },
        // an entry that is no address stops the walk at the last trusted hop
        { "10.0.0.2", new[] { "203.0.113.9, garbage" }, "10.0.0.0/8", "10.0.0.2" },
        { "10.0.0.2", new[] { "203.0.113.9, 10.3.3.3, unknown" }, "10.0.0.0/8", "10.0.0.2" },
        // ports and brackets as some proxies write them
        { "10.0.0.2", new[] { "203.0.113.9:51234" }, "10.0.0.0/8", "203.0.113.9" },
        { "10.0.0.2", new[] { "[2001:db8::7]:443" }, "10.0.0.0/8", "2001:db8::7" },
        { "10.0.0.2", new[] { "2001:db8::7" }, "10.0.0.0/8", "2001:db8::7" },
        // IPv6 proxies, and IPv4 peers seen through an IPv6 socket
        { "fd00::5", new[] { "203.0.113.9" }, "fd00::/8", "203.0.113.9" },
        { "::ffff:10.0.0.2", new[] { "203.0.113.9" }, "10.0.0.0/8", "203.0.113.9" },
        { "fe80::1", new[] { "203.0.113.9" }, "fd00::/8", "fe80::1" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_client_is_the_last_address_that_is_no_trusted_proxy(string peer, string?[] header, string trusted, string client)
    {
        IPAddress? chosen = ForwardedFor.ClientOf(IPAddress.Parse(peer), new StringValues(header), ForwardedFor.ParseProxies(trusted));
        Assert.Equal(IPAddress.Parse(client), chosen);
    }
}
