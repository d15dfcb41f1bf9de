namespace QorFrame;

public static class BitMath
{
    /// <summary>The smallest power of two strictly greater than <paramref name="v"/>; 0 from 2^31 on.</summary>
    public static uint NextPOT(uint v)
    {
        v |= v >> 1;
        v |= v >> 2;
        v |= v >> 4;
        v |= v >> 8;
        v |= v >> 16;
        return unchecked(v + 1);
    }
}
