namespace Lattix;

/// <summary>Marks a one-byte buffer item type whose buffers hold UTF-8 text, one byte per item.</summary>
public interface IUtf8BufferItem
{
}
