/*
 * Checks how StringBuffer keeps a text in a buffer as UTF-8 bytes. AddString requires the entity's
 * buffer and replaces its content; GetString decodes the whole buffer, and its form that takes an
 * entity returns null when there is no buffer to read. The tests compare the raw bytes as well as
 * the text, since a round trip alone would not show how it is stored.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Buffers;

public class StringBufferTests : BufferRegistryFixture
{
    /// <summary>
    /// The cases cover no bytes at all, one byte per character, a two-byte character, a zero byte
    /// that must not end the text, and a three-byte character followed by a surrogate pair that
    /// becomes four bytes.
    /// </summary>
    [Theory]
    [InlineData("", new byte[0])]
    [InlineData("abc", new byte[] { 0x61, 0x62, 0x63 })]
    [InlineData("\u00e9", new byte[] { 0xC3, 0xA9 })]
    [InlineData("a\0b", new byte[] { 0x61, 0x00, 0x62 })]
    [InlineData("\u65e5\U0001F600", new byte[] { 0xE6, 0x97, 0xA5, 0xF0, 0x9F, 0x98, 0x80 })]
    public void Text_is_stored_as_its_exact_utf8_bytes_and_read_back_whole(string text, byte[] bytes)
    {
        var entity = Create(1)[0];

        var buffer = StringBuffer.AddString<TextItem>(Tables, entity, text);

        Assert.Equal(bytes, Bytes(buffer));
        Assert.Equal(text, StringBuffer.GetString(buffer));
        Assert.Equal(text, StringBuffer.GetString<TextItem>(Tables, entity));
    }

    /// <summary>
    /// The buffer must hold 0x78 alone; bytes left over from the first text would read back as
    /// "xbc".
    /// </summary>
    [Fact]
    public void A_shorter_text_replaces_a_longer_one_entirely()
    {
        var entity = Create(1)[0];
        StringBuffer.AddString<TextItem>(Tables, entity, "abc");

        var buffer = StringBuffer.AddString<TextItem>(Tables, entity, "x");

        Assert.Equal(new byte[] { 0x78 }, Bytes(buffer));
        Assert.Equal("x", StringBuffer.GetString<TextItem>(Tables, entity));
    }

    /// <summary>
    /// An entity with an empty buffer gives an empty string. Null comes back both for an entity
    /// without a row and for an item type that the entity has no buffer of.
    /// </summary>
    [Fact]
    public void The_empty_text_is_not_the_absent_text()
    {
        var entities = Create(2);
        StringBuffer.AddString<TextItem>(Tables, entities[0], string.Empty);

        Assert.Equal(string.Empty, StringBuffer.GetString<TextItem>(Tables, entities[0]));
        Assert.Null(StringBuffer.GetString<TextItem>(Tables, entities[1]));
        Assert.Null(StringBuffer.GetString<OtherTextItem>(Tables, entities[0]));
    }

    [Fact]
    public void A_released_text_reads_as_absent()
    {
        var entity = Create(1)[0];
        StringBuffer.AddString<TextItem>(Tables, entity, "gone");

        Delete<TextItem>(entity);

        Assert.Null(StringBuffer.GetString<TextItem>(Tables, entity));
    }

    /// <summary>
    /// Decoding does not throw. The stray 0xFF and the cut-off 0xC3 give one replacement character
    /// each, while the three bytes of an encoded surrogate give three.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0xFF, 0x62 }, "a\uFFFDb")]
    [InlineData(new byte[] { 0xC3 }, "\uFFFD")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uFFFD\uFFFD\uFFFD")]
    public void Invalid_bytes_decode_as_replacement_characters(byte[] bytes, string text)
    {
        var buffer = Tables.RequireBuffer<TextItem>(Create(1)[0]);
        using var items = new NativeList<byte>(bytes);

        // Pushed as raw bytes, because AddString would only produce valid UTF-8.
        buffer.Push(items.Slice.Reinterpret<TextItem>());

        Assert.Equal(text, StringBuffer.GetString(buffer));
    }

    /// <summary>
    /// The lone surrogate has no UTF-8 form, so U+FFFD is stored as EF BF BD after the 0x61 of the
    /// letter.
    /// </summary>
    [Fact]
    public void An_unpaired_surrogate_is_stored_as_the_replacement_character()
    {
        var buffer = StringBuffer.AddString<TextItem>(Tables, Create(1)[0], "a\ud800");

        Assert.Equal(new byte[] { 0x61, 0xEF, 0xBF, 0xBD }, Bytes(buffer));
    }

    [Fact]
    public void A_null_text_fails_before_anything_changes()
    {
        Assert.Throws<ArgumentNullException>(() => StringBuffer.AddString<TextItem>(Tables, Create(1)[0], null!));

        // The text is checked before the table is looked up, so no table has been registered.
        Assert.Equal(0, Tables.TablesCount);
    }

    [Fact]
    public void A_text_past_the_initial_capacity_grows_its_buffer_once_to_the_byte_count()
    {
        var entities = Create(2);
        StringBuffer.AddString<TextItem>(Tables, entities[1], "zz");

        var buffer = StringBuffer.AddString<TextItem>(Tables, entities[0], "a longer nickname");

        // The "zz" text took index 1, so this buffer has index 2. Its 17 bytes exceed the initial
        // 4, and the capacity becomes exactly 17, where doubling would have given 32.
        Assert.Equal(17, Data<TextItem>().Buffer.GetHeader(2).Capacity);
        Assert.Equal("a longer nickname", StringBuffer.GetString(buffer));
        Assert.Equal("zz", StringBuffer.GetString<TextItem>(Tables, entities[1]));
    }

    private static byte[] Bytes(BufferAccess<TextItem> buffer) => buffer.Items.Reinterpret<byte>().ToArray();
}
