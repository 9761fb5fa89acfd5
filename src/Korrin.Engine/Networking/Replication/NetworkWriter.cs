using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Networking.Replication;

/// <summary>
/// Builds a message body: packed integers (7 bits per byte, low first; signed values zigzag
/// encoded), little-endian floats, texts as UTF-8 with a packed length, and networked objects
/// by network id. A writer is reused: <see cref="Reset"/> keeps its buffer, so steady-state
/// writing allocates nothing. A value that cannot be written (a text over the cap) marks the
/// writer failed; senders check <see cref="Failed"/> and drop the message with a log line.
/// </summary>
public sealed class NetworkWriter
{
    /// <summary>Longest text, in UTF-8 bytes, that a message may carry.</summary>
    public const int DefaultMaxStringBytes = 64 * 1024;

    private byte[] _buffer;
    private int _position;

    public NetworkWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int MaxStringBytes { get; set; } = DefaultMaxStringBytes;

    /// <summary>Bytes written so far.</summary>
    public int Length => _position;

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _position);

    public bool Failed { get; private set; }

    public string? FailReason { get; private set; }

    public void Reset()
    {
        _position = 0;
        Failed = false;
        FailReason = null;
    }

    /// <summary>Cuts the written bytes back to <paramref name="length"/> (for undoing a partial write).</summary>
    public void Truncate(int length)
    {
        if (length >= 0 && length < _position) _position = length;
    }

    public void Fail(string reason)
    {
        if (Failed) return;
        Failed = true;
        FailReason = reason;
    }

    private Span<byte> Reserve(int count)
    {
        if (_position + count > _buffer.Length)
        {
            var size = _buffer.Length * 2;
            while (size < _position + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_position, count);
        _position += count;
        return span;
    }

    // ---- raw ----

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>A byte block with its packed length first.</summary>
    public void WriteBytesWithLength(ReadOnlySpan<byte> bytes)
    {
        WritePackedUInt32((uint)bytes.Length);
        WriteBytes(bytes);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    // ---- packed integers ----

    public void WritePackedUInt32(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WritePackedUInt64(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>Zigzag: small negative numbers stay short (-1 is one byte).</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32((uint)((value << 1) ^ (value >> 31)));

    public void WritePackedInt64(long value) => WritePackedUInt64((ulong)((value << 1) ^ (value >> 63)));

    // ---- floating point ----

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteVector2(Vector2 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    // ---- texts ----

    /// <summary>Packed (byte count + 1), then UTF-8; 0 stands for null. Over the cap: the writer fails.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteByte(0);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
        {
            Fail($"text of {count} bytes is longer than the limit of {MaxStringBytes}");
            WriteByte(0);
            return;
        }
        WritePackedUInt32((uint)count + 1);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    // ---- networked objects ----

    /// <summary>A network id; 0 means none.</summary>
    public void WriteNetId(uint netId) => WritePackedUInt32(netId);

    public void WriteNetworkIdentity(NetworkIdentity? identity) =>
        WriteNetId(identity != null ? identity!.NetId : 0);

    /// <summary>The object's network identity, or none when it has none or is destroyed.</summary>
    public void WriteGameObject(GameObject? obj) =>
        WriteNetworkIdentity(obj != null ? obj!.GetComponent<NetworkIdentity>() : null);

    /// <summary>A networked component: its object's network id, then its index on that object.</summary>
    public void WriteNetworkBehaviour(NetworkBehaviour? behaviour)
    {
        if (behaviour == null || behaviour!.NetId == 0)
        {
            WriteNetId(0);
            return;
        }
        WriteNetId(behaviour.NetId);
        WritePackedUInt32((uint)behaviour.ComponentIndex);
    }
}
