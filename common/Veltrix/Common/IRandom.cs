namespace Veltrix.Common;

public interface IRandom
{
    /// <summary>An integer from <paramref name="from"/> (included) to <paramref name="to"/> (excluded).</summary>
    int Next(int from, int to);
}
