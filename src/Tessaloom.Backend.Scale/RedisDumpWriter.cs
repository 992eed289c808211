using System;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Tessaloom.Backend.Core;

namespace Tessaloom.Backend.Scale;

/// <summary>
/// One key's value in the form that Redis's DUMP gives and RESTORE takes: a type byte, the element
/// count, the elements, the format's version and a CRC-64 of all before it. Redis loads such a value
/// without parsing a command per element, and sizes its tables once: a board's hash and sorted set
/// go in for about half the server's work of HSET and ZADD. Only the plain forms are written (a hash
/// of field and value strings, a sorted set of member strings and binary scores), which every Redis
/// from 5.0 on reads; a small one is turned into Redis's compact form on loading as HSET and ZADD would.
/// </summary>
internal sealed class RedisDumpWriter
{
    public const byte HashType = 4;
    /// <summary>A sorted set with binary scores, written from the highest entry to the lowest: each then goes in at the head of Redis's list.</summary>
    public const byte SortedSetType = 5;
    /// <summary>The format's version: Redis takes a value of its own version or older.</summary>
    private const ushort Version = 9;

    private byte[] _buffer;
    private int _length;
    private int _count;

    public RedisDumpWriter(byte type, int capacity)
    {
        _buffer = new byte[Math.Max(64, capacity)];
        _buffer[0] = type;
        // The count goes in its 32-bit form, filled in at the end: Redis takes any length in that form.
        _buffer[1] = 0x80;
        _length = 6;
    }

    /// <summary>How many bytes so far.</summary>
    public int Length => _length;

    /// <summary>For each entry, a hash's field, the player ref, and its value, the player's member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HashEntries(RankedEntry[] rows, int n)
    {
        for (int k = 0; k < n; k++)
            HashEntry(rows[k].Seq, rows[k].PlayerRef);
    }

    /// <summary>A sorted set's value: its entries given in the set's ascending order, written from the highest down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static RedisDumpWriter SortedSet(RankedEntry[] ascending)
    {
        var w = new RedisDumpWriter(SortedSetType, ascending.Length * 32 + 64);
        for (int i = ascending.Length - 1; i >= 0; i--)
            w.SetEntry(ascending[i].Seq, ascending[i].PlayerRef, ascending[i].Value);
        return w;
    }

    // The build runs once in a while: its code is compiled fully from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void HashEntry(long seq, long playerRef)
    {
        Span<byte> d = Reserve(2 + 20 + 37);
        int at = 0;
        int n = Decimal(d.Slice(1), playerRef);
        d[at] = (byte)n;
        at += 1 + n;
        d[at] = (byte)Member(d.Slice(at + 1), seq, playerRef);
        at += 1 + d[at];
        _length += at;
        _count++;
    }

    /// <summary>A sorted set's member and its score.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetEntry(long seq, long playerRef, long value)
    {
        Span<byte> d = Reserve(1 + 37 + 8);
        int n = Member(d.Slice(1), seq, playerRef);
        d[0] = (byte)n;
        BinaryPrimitives.WriteDoubleLittleEndian(d.Slice(1 + n), value);
        _length += 1 + n + 8;
        _count++;
    }

    /// <summary>The whole value, ready for RESTORE.</summary>
    public ReadOnlyMemory<byte> Finish()
    {
        BinaryPrimitives.WriteUInt32BigEndian(_buffer.AsSpan(2), (uint)_count);
        Span<byte> tail = Reserve(10);
        BinaryPrimitives.WriteUInt16LittleEndian(tail, Version);
        _length += 2;
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(2), Crc64.Of(_buffer.AsSpan(0, _length)));
        _length += 8;
        return _buffer.AsMemory(0, _length);
    }

    /// <summary>"SSSSSSSSSSSSSSSS:player", the hex of (2^63-1 - seq) then the player ref: the board's member for a player's entry.</summary>
    internal static int Member(Span<byte> to, long seq, long playerRef)
    {
        ulong inverted = (ulong)(long.MaxValue - seq);
        for (int i = 15; i >= 0; i--)
        {
            to[i] = (byte)"0123456789abcdef"[(int)(inverted & 0xF)];
            inverted >>= 4;
        }
        to[16] = (byte)':';
        return 17 + Decimal(to.Slice(17), playerRef);
    }

    private static int Decimal(Span<byte> to, long number)
    {
        // Player refs are never negative; a negative one would be written as the command path writes it.
        if (number < 0)
        {
            to[0] = (byte)'-';
            return 1 + Decimal(to.Slice(1), -number);
        }
        ulong n = (ulong)number;
        int digits = 1;
        for (ulong t = n; t >= 10; t /= 10)
            digits++;
        for (int i = digits - 1; i >= 0; i--)
        {
            to[i] = (byte)('0' + (int)(n % 10));
            n /= 10;
        }
        return digits;
    }

    private Span<byte> Reserve(int bytes)
    {
        if (_length + bytes > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + bytes));
        return _buffer.AsSpan(_length, bytes);
    }

    /// <summary>Redis's CRC-64 (Jones polynomial, reflected, no final xor), eight bytes a step.</summary>
    internal static class Crc64
    {
        private static readonly ulong[][] Tables = MakeTables();

        private static ulong[][] MakeTables()
        {
            const ulong poly = 0x95ac9329ac4bc9b5; // 0xad93d23594c935a9 reflected
            var t = new ulong[8][];
            for (int k = 0; k < 8; k++)
                t[k] = new ulong[256];
            for (int i = 0; i < 256; i++)
            {
                ulong c = (ulong)i;
                for (int b = 0; b < 8; b++)
                    c = (c & 1) != 0 ? (c >> 1) ^ poly : c >> 1;
                t[0][i] = c;
            }
            for (int i = 0; i < 256; i++)
            {
                for (int k = 1; k < 8; k++)
                    t[k][i] = (t[k - 1][i] >> 8) ^ t[0][t[k - 1][i] & 0xFF];
            }
            return t;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static ulong Of(ReadOnlySpan<byte> data)
        {
            ulong crc = 0;
            ulong[] t0 = Tables[0], t1 = Tables[1], t2 = Tables[2], t3 = Tables[3], t4 = Tables[4], t5 = Tables[5], t6 = Tables[6], t7 = Tables[7];
            int i = 0;
            for (; i + 8 <= data.Length; i += 8)
            {
                crc ^= BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(i));
                crc = t7[crc & 0xFF] ^ t6[(crc >> 8) & 0xFF] ^ t5[(crc >> 16) & 0xFF] ^ t4[(crc >> 24) & 0xFF]
                    ^ t3[(crc >> 32) & 0xFF] ^ t2[(crc >> 40) & 0xFF] ^ t1[(crc >> 48) & 0xFF] ^ t0[crc >> 56];
            }
            for (; i < data.Length; i++)
                crc = t0[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
