using Lattix;

namespace Ecs.Tests.Buffers;

public struct IntItem : IBufferItemData
{
    public int Value;

    public IntItem(int value) => Value = value;
}

/// <summary>One byte of UTF-8 text.</summary>
public struct TextItem : IBufferItemData, IUtf8BufferItem
{
}

/// <summary>A second text item type, for tables that must stay apart.</summary>
public struct OtherTextItem : IBufferItemData, IUtf8BufferItem
{
}
