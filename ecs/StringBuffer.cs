using System.Text;

namespace Lattix;

/// <summary>
/// Entity texts as buffers of one-byte items holding exactly the text's UTF-8 bytes: no terminator, no length
/// prefix. Characters without a UTF-8 form are stored as U+FFFD, and invalid bytes read back as U+FFFD.
/// </summary>
public static unsafe class StringBuffer
{
    /// <summary>Replaces the entity's text of <typeparamref name="T"/> with <paramref name="value"/>.</summary>
    public static BufferAccess<T> AddString<T>(TableManager tables, Entity entity, string value)
        where T : unmanaged, IBufferItemData, IUtf8BufferItem
    {
        var count = Encoding.UTF8.GetByteCount(value);
        var buffer = tables.RequireBuffer<T>(entity);
        buffer.Resize(count);
        var bytes = buffer.Items.Reinterpret<byte>();
        Encoding.UTF8.GetBytes(value, new Span<byte>(bytes.Buffer, count));
        return buffer;
    }

    /// <summary>The entity's text of <typeparamref name="T"/>; null when it has no live buffer of it.</summary>
    public static string? GetString<T>(TableManager tables, Entity entity)
        where T : unmanaged, IBufferItemData, IUtf8BufferItem
    {
        var buffer = tables.FindBuffer<T>(entity);
        return buffer.IsValid ? GetString(buffer) : null;
    }

    /// <summary>All items of the buffer decoded as UTF-8; the accessor is trusted.</summary>
    public static string GetString<T>(BufferAccess<T> buffer)
        where T : unmanaged, IBufferItemData, IUtf8BufferItem
    {
        var bytes = buffer.Items.Reinterpret<byte>();
        return Encoding.UTF8.GetString(new ReadOnlySpan<byte>(bytes.Buffer, bytes.Length));
    }
}
