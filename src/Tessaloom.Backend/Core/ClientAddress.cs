using System;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tessaloom.Backend.Core;

/// <summary>
/// Who is calling, as far as limits and the operator's account listing are concerned: an IPv4
/// address, or an IPv6 /64 (one network; a single host there can draw any number of addresses).
/// </summary>
public readonly record struct ClientAddress(UInt128 Key, string Text)
{
    public static readonly ClientAddress Unknown = new(UInt128.MaxValue, "unknown");

    public static ClientAddress Of(IPAddress? address)
    {
        if (address is null)
            return Unknown;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        Span<byte> bytes = stackalloc byte[16];
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            address.TryWriteBytes(bytes[12..], out _);
            return new ClientAddress(BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]), address.ToString());
        }
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        UInt128 key = BinaryPrimitives.ReadUInt128BigEndian(bytes) | ((UInt128)1 << 32); // never equal to an IPv4 key
        return new ClientAddress(key, new IPAddress(bytes).ToString() + "/64");
    }
}
