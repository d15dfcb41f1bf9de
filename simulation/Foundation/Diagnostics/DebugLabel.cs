using Lattix;

namespace Vantor.Foundation;

/// <summary>One UTF-8 byte of an entity's debug label; the label buffer holds no terminator.</summary>
public readonly struct DebugLabel : IBufferItemData, IUtf8BufferItem
{
    public readonly byte Value;

    public DebugLabel(byte value) => Value = value;
}
