/*
 * Pins down the wire format of `NetworkWriter` and `NetworkReader`, and how sync variables use it.
 * The first tests compare exact bytes or lengths, round-trip values and feed the reader bad input.
 * The later ones create crates in a `TestWorld`, change properties, and follow the dirty mask
 * through `OnSerialize` and `OnDeserialize` into a copy. The expected masks and bytes depend on
 * the order in which `Crate` and `ArmoredCrate` declare their variables, so reordering those
 * fields breaks these tests.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Engine.Tests.Replication;

public sealed class SerializationTests
{
    /// <summary>
    /// Seven bits go in each byte, lowest first, and the high bit says that more follow. 300 has
    /// the low bits 0x2C, sent as 0xAC, and then 2. The largest value fills four bytes with 28 bits
    /// and leaves 0x0F for the fifth.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0x00 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(300u, new byte[] { 0xAC, 0x02 })]
    [InlineData(uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void PackedUInt32_HasTheVarintBytes(uint value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(expected, w.Span.ToArray());
        var r = new NetworkReader(w.Span);
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.True(r.EndOfMessage);
    }

    /// <summary>
    /// Zigzag interleaves the signs: 0, -1, 1, -2 become 0, 1, 2, 3. So 63 maps to 126 and -64 to
    /// 127, which still fit seven bits, while 64 maps to 128 and needs a second byte.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(63, 1)]
    [InlineData(-64, 1)]
    [InlineData(64, 2)]
    [InlineData(int.MinValue, 5)]
    [InlineData(int.MaxValue, 5)]
    public void PackedInt32_IsZigzag_SoSmallNegativesStayShort(int value, int length)
    {
        var w = new NetworkWriter();
        w.WritePackedInt32(value);
        Assert.Equal(length, w.Length);
        Assert.Equal(value, new NetworkReader(w.Span).ReadPackedInt32());
    }

    [Fact]
    public void EveryKindOfValue_RoundTrips()
    {
        // The stream holds no type tags, so the reads below must follow the writes in the same
        // order. The umlauts make the text's byte count differ from its character count, and null
        // next to an empty string shows that the two stay distinct.
        var w = new NetworkWriter();
        w.WriteBool(true);
        w.WriteByte(200);
        w.WritePackedInt64(long.MinValue);
        w.WritePackedUInt64(ulong.MaxValue);
        w.WriteFloat(-1.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("grüße, |x|");
        w.WriteString(null);
        w.WriteString("");
        w.WriteVector2(new Vector2(1, 2));
        w.WriteVector3(new Vector3(3, 4, 5));
        w.WriteQuaternion(new Quaternion(0, 0.6f, 0, 0.8f));
        w.WriteUInt16(65000);
        w.WriteBytesWithLength([9, 8, 7]);

        var r = new NetworkReader(w.Span);
        Assert.True(r.ReadBool());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(long.MinValue, r.ReadPackedInt64());
        Assert.Equal(ulong.MaxValue, r.ReadPackedUInt64());
        Assert.Equal(-1.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("grüße, |x|", r.ReadString());
        Assert.Null(r.ReadString());
        Assert.Equal("", r.ReadString());
        Assert.Equal(new Vector2(1, 2), r.ReadVector2());
        Assert.Equal(new Vector3(3, 4, 5), r.ReadVector3());
        Assert.Equal(new Quaternion(0, 0.6f, 0, 0.8f), r.ReadQuaternion());
        Assert.Equal(65000, r.ReadUInt16());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBytesWithLength().ToArray());
        // Proves that the reads consumed as many bytes as the writes produced, which equal values
        // alone would not show.
        Assert.True(r.EndOfMessage);
    }

    /// <summary>
    /// `what` selects the read to try. 0x80 announces another byte that is absent; 0x1F as fifth
    /// byte sets a 33rd bit, where 0x0F is the maximum; the float bytes are little-endian
    /// 0x7FC00000; a bool accepts 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 }, "truncated varint")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F }, "varint over 32 bits")]
    [InlineData(new byte[] { 0x05, (byte)'a' }, "text shorter than its length")]
    [InlineData(new byte[] { 0x00, 0x00, 0xC0, 0x7F }, "NaN float")]
    [InlineData(new byte[] { 0x02 }, "bool byte 2")]
    public void MalformedInput_FailsTheReader_WithoutThrowing(byte[] bytes, string what)
    {
        var r = new NetworkReader(bytes);
        switch (what)
        {
            case "truncated varint":
            case "varint over 32 bits": r.ReadPackedUInt32(); break;
            case "text shorter than its length": r.ReadString(); break;
            case "NaN float": r.ReadFloat(); break;
            default: r.ReadBool(); break;
        }
        Assert.True(r.Failed, what);
        // Failure sticks: a later read gives zero, and `EndOfMessage` stays false even where the
        // bytes are used up. Callers can therefore decode a whole message and check once at the
        // end.
        Assert.Equal(0u, r.ReadPackedUInt32());
        Assert.False(r.EndOfMessage);
    }

    [Fact]
    public void TextOverTheCap_FailsTheWriterAndTheReader()
    {
        var w = new NetworkWriter { MaxStringBytes = 8 };
        w.WriteString(new string('x', 9));
        Assert.True(w.Failed);

        var big = new NetworkWriter();
        big.WriteString(new string('x', 9));
        var r = new NetworkReader(big.Span) { MaxStringBytes = 8 };
        // Null is also a legal text value, so `Failed` is what tells a refused string from a null
        // one.
        Assert.Null(r.ReadString());
        Assert.True(r.Failed);
    }

    [Fact]
    public void DirtyBits_FollowDeclarationOrder_AndTheSubclassContinuesAfterItsBase()
    {
        using var t = new TestWorld();
        var crate = t.Create().AddComponent<ArmoredCrate>();
        var masks = new List<ulong>();
        // Clears the mask before the change, so each entry holds the bit of one setter. The values
        // assigned must differ from the current ones, since an equal value sets no bit.
        void Mark(Action set)
        {
            crate.ClearDirty();
            set();
            masks.Add(crate.SyncVarDirtyBits);
        }
        Mark(() => crate.Quantity = 9);
        Mark(() => crate.NumTag = 9);
        Mark(() => crate.label = "x");
        Mark(() => crate.Armor = 9);
        Mark(() => crate.Mood = Mood.Angry);
        Mark(() => crate.Weight = 2);
        Mark(() => crate.buddy = crate.GameObject);
        Mark(() => crate.link = crate);
        Assert.Equal([1UL, 2, 4, 8, 16, 32, 64, 128], masks);

        crate.ClearDirty();
        crate.Quantity = 9;
        Assert.Equal(0UL, crate.SyncVarDirtyBits);

        var layout = (NetworkLayoutAttribute)Attribute.GetCustomAttribute(typeof(ArmoredCrate), typeof(NetworkLayoutAttribute))!;
        // Three variables in `Crate` and five in `ArmoredCrate` make eight bits. The six remote
        // calls are the five of `Crate` plus `CmdHit`.
        Assert.Equal(8, layout.SyncVarBits);
        Assert.Equal(6, layout.RemoteCalls);
    }

    [Fact]
    public void FullState_HasEveryVariableInOrder_AndDelta_HasTheMaskThenTheDirtyOnes()
    {
        using var t = new TestWorld();
        var crate = t.Create().AddComponent<Crate>();
        crate.Quantity = 2;
        crate.NumTag = -1;
        crate.label = "a";

        var full = new NetworkWriter();
        crate.OnSerialize(full, true);
        // Full state has no mask. Quantity 2 is one byte; -1 takes five because the variable is
        // sent as an unsigned varint, not zigzag; the text's prefix is its byte count plus one, so
        // "a" starts with 2.
        Assert.Equal(new byte[] { 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x02, (byte)'a' }, full.Span.ToArray());

        // Without this, the earlier assignments would still be marked and the delta would carry
        // them too. Now it holds mask 2, the bit of `NumTag`, and the value 5.
        crate.ClearDirty();
        crate.NumTag = 5;
        var delta = new NetworkWriter();
        crate.OnSerialize(delta, false);
        Assert.Equal(new byte[] { 0x02, 0x05 }, delta.Span.ToArray());

        var copy = t.Create().AddComponent<Crate>();
        copy.OnDeserialize(new NetworkReader(full.Span), true);
        copy.OnDeserialize(new NetworkReader(delta.Span), false);
        Assert.Equal((2, 5, "a"), (copy.Quantity, copy.NumTag, copy.label));
        // The full state moved the quantity from its initial 1 to 2, yet the hook stays silent:
        // initial state is loaded without running it.
        Assert.Empty(copy.QuantityHooks);
    }

    [Fact]
    public void Hook_WithOldAndNewValue_RunsOnlyForAChangedValue()
    {
        using var t = new TestWorld();
        var source = t.Create().AddComponent<ArmoredCrate>();
        var copy = t.Create().AddComponent<ArmoredCrate>();
        foreach (var armor in new byte[] { 5, 7, 7, 1 })
        {
            source.ClearDirty();
            // Forces armor, whose mask is 8, into the delta even when the setter sees no change.
            // The copy starts at 5 and receives 5, 7, 7, 1, so its hook runs for 5 to 7 and 7 to 1
            // and skips both repeats.
            source.SetSyncVarDirtyBit(8);
            source.Armor = armor;
            var w = new NetworkWriter();
            source.OnSerialize(w, false);
            copy.OnDeserialize(new NetworkReader(w.Span), false);
        }
        Assert.Equal([((byte)5, (byte)7), ((byte)7, (byte)1)], copy.ArmorHooks);
    }
}
