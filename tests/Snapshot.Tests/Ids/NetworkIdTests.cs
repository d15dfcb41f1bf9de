/*
 * Fixes the value semantics of the small network id structs: how input is narrowed, how ids
 * compare and print, which values count as invalid, and how many bytes each struct takes. The
 * tests are independent and build their ids directly, with no world or snapshot. Zero matters
 * throughout, being the default value and, for clients and entities, the invalid one.
 */
using System.Runtime.CompilerServices;
using Lattix.Network;

namespace Snapshot.Tests.Ids;

public class NetworkIdTests
{
    /// <summary>
    /// The constructor drops the upper bits without an exception: 259 is 0x103 and becomes 3. A
    /// multiple of 256 therefore turns into the invalid id, as 256 does here.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(3u, 3)]
    [InlineData(256u, 0)]
    [InlineData(259u, 3)]
    [InlineData(511u, 255)]
    public void ClientId_keeps_the_low_byte(uint value, byte expected)
    {
        var id = new ClientId(value);
        Assert.Equal(expected, id.Value);
        Assert.Equal(expected, id.GetHashCode());
        Assert.Equal(expected == 0, id.Equals(ClientId.Invalid));
    }

    /// <summary>
    /// Boxed ids with the same number must not match across types, nor match a bare byte.
    /// </summary>
    [Fact]
    public void Object_equality_needs_the_same_type()
    {
        object client = new ClientId(3);
        object generation = new NetworkGeneration(3);
        Assert.False(client.Equals(generation));
        Assert.False(generation.Equals(client));
        Assert.True(client.Equals(new ClientId(3)));
        Assert.True(generation.Equals(new NetworkGeneration(3)));
        Assert.False(client.Equals((byte)3));
    }

    [Fact]
    public void Texts_name_type_and_value()
    {
        Assert.Equal("[ClientId 3]", new ClientId(3).ToString());
        Assert.Equal("[NetworkEntity 65535]", new NetworkEntity(65535).ToString());
        Assert.Equal("[NetworkGeneration 7]", new NetworkGeneration(7).ToString());
    }

    /// <summary>
    /// 255 is followed by 0, the same value as NetworkGeneration.Initial, so a generation number
    /// can come round again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(254, 255)]
    [InlineData(255, 0)]
    public void Next_generation_wraps_without_skipping_zero(byte index, byte expected) =>
        Assert.Equal(expected, new NetworkGeneration(index).Next().Index);

    /// <summary>
    /// The result is the plain difference after widening to int: 1 - 65535 = -65534. Read as signed
    /// 16-bit numbers, 65535 would be -1 and sort before 1.
    /// </summary>
    [Theory]
    [InlineData(1, 65535, -65534)]
    [InlineData(65535, 1, 65534)]
    [InlineData(0, 65535, -65535)]
    [InlineData(7, 7, 0)]
    public void NetworkEntity_compares_as_unsigned_ids(ushort left, ushort right, int expected) =>
        Assert.Equal(expected, new NetworkEntity(left).CompareTo(new NetworkEntity(right)));

    [Fact]
    public void Validity_of_entities_and_owners()
    {
        Assert.False(new NetworkEntity(0).IsValid);
        Assert.True(new NetworkEntity(1).IsValid);
        Assert.False(new OwnerClientId(ClientId.Invalid).IsValid);
        Assert.True(new OwnerClientId(new ClientId(1)).IsValid);
    }

    /// <summary>
    /// Memory that is zeroed or never assigned thus reads as a named value, without a separate
    /// initialised flag.
    /// </summary>
    [Fact]
    public void Defaults_are_the_named_zero_values()
    {
        Assert.Equal(ClientId.Invalid, default);
        Assert.Equal(NetworkEntity.Invalid, default);
        Assert.Equal(NetworkGeneration.Initial, default);
        Assert.Equal(OwnerClientId.Invalid.Owner, default(OwnerClientId).Owner);
    }

    /// <summary>
    /// Adding a field to one of these structs, or padding it, would break these sizes.
    /// </summary>
    [Fact]
    public void Sizes_are_the_field_widths()
    {
        Assert.Equal(1, Unsafe.SizeOf<ClientId>());
        Assert.Equal(2, Unsafe.SizeOf<NetworkEntity>());
        Assert.Equal(1, Unsafe.SizeOf<NetworkGeneration>());
        Assert.Equal(1, Unsafe.SizeOf<OwnerClientId>());
        Assert.Equal(2, Unsafe.SizeOf<NetworkOwner>());
    }
}
