namespace Wirecell;

/// <summary>Bytes that all sessions of one socket together may hold in pending fragments.</summary>
internal sealed class FragmentBudget(long limit)
{
    public long Limit { get; set; } = limit;

    public long Held { get; private set; }

    public bool TryTake(int bytes)
    {
        if (Held + bytes > Limit)
            return false;
        Held += bytes;
        return true;
    }

    public void Adjust(int bytes) => Held += bytes;

    public void Release(int bytes) => Held -= bytes;
}
