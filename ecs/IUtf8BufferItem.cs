namespace Lattix;

/// <summary>Marks a one-byte buffer item type whose buffers hold UTF-8 text, one byte per item.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1040:Avoid empty interfaces", Justification = "Component kind marker")]
public interface IUtf8BufferItem
{
}
