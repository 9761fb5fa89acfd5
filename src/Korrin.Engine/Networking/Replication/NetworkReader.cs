using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>Finds a networked object of one peer by network id.</summary>
public interface INetworkObjectLookup
{
    NetworkIdentity? FindIdentity(uint netId);
}

/// <summary>
/// Reads what <see cref="NetworkWriter"/> wrote. Reading never throws: a read past the end,
/// an over-long packed integer, a text over the cap or a non-finite float marks the reader
/// <see cref="Failed"/>, and every later read returns a default value. Callers read all
/// their fields and then check <see cref="Failed"/> once before using any of them.
/// </summary>
public sealed class NetworkReader
{
    private byte[] _buffer;
    private int _position;
    private int _end;

    public NetworkReader(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>A reader over a copy of <paramref name="bytes"/>.</summary>
    public NetworkReader(ReadOnlySpan<byte> bytes) : this(bytes.Length) => Load(bytes);

    public int MaxStringBytes { get; set; } = NetworkWriter.DefaultMaxStringBytes;

    /// <summary>Resolves object references; null reads every reference as none.</summary>
    public INetworkObjectLookup? Objects { get; set; }

    public bool Failed { get; private set; }

    public string? FailReason { get; private set; }

    /// <summary>Bytes left before the end of the current message.</summary>
    public int Remaining => Failed ? 0 : _end - _position;

    public int Position => _position;

    /// <summary>True when everything was read without error and nothing is left over.</summary>
    public bool EndOfMessage => !Failed && _position == _end;

    /// <summary>Copies the bytes in and starts reading them from the beginning.</summary>
    public void Load(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _buffer.Length) _buffer = new byte[Math.Max(bytes.Length, _buffer.Length * 2)];
        bytes.CopyTo(_buffer);
        _position = 0;
        _end = bytes.Length;
        Failed = false;
        FailReason = null;
    }

    public void Fail(string reason)
    {
        if (Failed) return;
        Failed = true;
        FailReason = reason;
    }

    /// <summary>Limits reading to the next <paramref name="length"/> bytes; returns the previous end for <see cref="EndWindow"/>.</summary>
    internal int BeginWindow(int length)
    {
        var previous = _end;
        _end = _position + length;
        return previous;
    }

    /// <summary>Skips what is left of the window and restores the outer end; clears a failure inside the window.</summary>
    internal void EndWindow(int previousEnd)
    {
        _position = _end;
        _end = previousEnd;
        Failed = false;
        FailReason = null;
    }

    private bool Take(int count, out int at)
    {
        if (Failed || count > _end - _position)
        {
            Fail($"message ends {count - Math.Max(0, _end - _position)} bytes early");
            at = 0;
            return false;
        }
        at = _position;
        _position += count;
        return true;
    }

    // ---- raw ----

    public byte ReadByte() => Take(1, out var at) ? _buffer[at] : (byte)0;

    /// <summary>The next bytes, valid until the reader is loaded again; empty after a failure.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) =>
        count >= 0 && Take(count, out var at) ? _buffer.AsSpan(at, count) : [];

    public ReadOnlySpan<byte> ReadBytesWithLength()
    {
        var count = ReadPackedUInt32();
        if (count > (uint)Remaining)
        {
            Fail($"byte block of {count} bytes runs past the end");
            return [];
        }
        return ReadBytes((int)count);
    }

    /// <summary>0 or 1; any other byte is malformed.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) Fail($"bool byte {b}");
        return b == 1;
    }

    public ushort ReadUInt16() => Take(2, out var at) ? BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(at)) : (ushort)0;

    public uint ReadUInt32() => Take(4, out var at) ? BinaryPrimitives.ReadUInt32LittleEndian(_buffer.AsSpan(at)) : 0;

    public ulong ReadUInt64() => Take(8, out var at) ? BinaryPrimitives.ReadUInt64LittleEndian(_buffer.AsSpan(at)) : 0;

    // ---- packed integers ----

    public uint ReadPackedUInt32()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (!Take(1, out var at)) return 0;
            var b = _buffer[at];
            if (shift == 28 && b > 0x0F)
            {
                Fail("packed 32-bit integer too long");
                return 0;
            }
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        Fail("packed 32-bit integer too long");
        return 0;
    }

    public ulong ReadPackedUInt64()
    {
        ulong value = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (!Take(1, out var at)) return 0;
            var b = _buffer[at];
            if (shift == 63 && b > 0x01)
            {
                Fail("packed 64-bit integer too long");
                return 0;
            }
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        Fail("packed 64-bit integer too long");
        return 0;
    }

    /// <summary>A packed unsigned value that must fit a byte.</summary>
    public byte ReadPackedByte()
    {
        var v = ReadPackedUInt32();
        if (v <= byte.MaxValue) return (byte)v;
        Fail($"value {v} does not fit a byte");
        return 0;
    }

    public ushort ReadPackedUInt16()
    {
        var v = ReadPackedUInt32();
        if (v <= ushort.MaxValue) return (ushort)v;
        Fail($"value {v} does not fit 16 bits");
        return 0;
    }

    public short ReadPackedInt16()
    {
        var v = ReadPackedInt32();
        if (v is >= short.MinValue and <= short.MaxValue) return (short)v;
        Fail($"value {v} does not fit 16 bits");
        return 0;
    }

    public sbyte ReadPackedSByte()
    {
        var v = ReadPackedInt32();
        if (v is >= sbyte.MinValue and <= sbyte.MaxValue) return (sbyte)v;
        Fail($"value {v} does not fit a signed byte");
        return 0;
    }

    public int ReadPackedInt32()
    {
        var v = ReadPackedUInt32();
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    public long ReadPackedInt64()
    {
        var v = ReadPackedUInt64();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    // ---- floating point: NaN and infinities are refused ----

    public float ReadFloat()
    {
        if (!Take(4, out var at)) return 0;
        var f = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(at));
        if (float.IsFinite(f)) return f;
        Fail("float is not finite");
        return 0;
    }

    public double ReadDouble()
    {
        if (!Take(8, out var at)) return 0;
        var d = BinaryPrimitives.ReadDoubleLittleEndian(_buffer.AsSpan(at));
        if (double.IsFinite(d)) return d;
        Fail("double is not finite");
        return 0;
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        return Failed ? Quaternion.Identity : q;
    }

    // ---- texts ----

    public string? ReadString()
    {
        var header = ReadPackedUInt32();
        if (header == 0) return null;
        var count = header - 1;
        if (count > (uint)MaxStringBytes)
        {
            Fail($"text of {count} bytes is longer than the limit of {MaxStringBytes}");
            return null;
        }
        if (!Take((int)count, out var at)) return null;
        return Encoding.UTF8.GetString(_buffer, at, (int)count);
    }

    // ---- networked objects: an id the peer does not know reads as none ----

    public uint ReadNetId() => ReadPackedUInt32();

    public NetworkIdentity? ReadNetworkIdentity()
    {
        var id = ReadNetId();
        if (id == 0 || Failed) return null;
        return Objects?.FindIdentity(id);
    }

    public GameObject? ReadGameObject()
    {
        var identity = ReadNetworkIdentity();
        return identity != null ? identity!.GameObject : null;
    }

    public T? ReadNetworkBehaviour<T>() where T : NetworkBehaviour
    {
        var id = ReadNetId();
        if (id == 0 || Failed) return null;
        var index = ReadPackedUInt32();
        var identity = Objects?.FindIdentity(id);
        if (identity == null || Failed) return null;
        var behaviours = identity!.Behaviours;
        return index < (uint)behaviours.Count ? behaviours[(int)index] as T : null;
    }
}
