namespace NativeMemory.Collections;

/// <summary>A saved arena position; disposing it rolls the arena back and frees every block taken since.</summary>
public readonly unsafe struct ArenaScope : IDisposable
{
    private readonly ArenaData* _data;
    private readonly int _pageIndex;
    private readonly int _pageOffset;

    internal ArenaScope(ArenaData* data, int pageIndex, int pageOffset)
    {
        _data = data;
        _pageIndex = pageIndex;
        _pageOffset = pageOffset;
    }

    public void Dispose()
    {
        if (_data != null)
        {
            _data->Rollback(_pageIndex, _pageOffset);
        }
    }
}
