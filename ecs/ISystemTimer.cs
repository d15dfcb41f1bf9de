namespace Lattix;

/// <summary>
/// Told how long each system run took, in <see cref="System.Diagnostics.Stopwatch"/> ticks, when set on a world:
/// a profile of the loops' systems without a profiler attached. Unset, the loops time nothing.
/// </summary>
public interface ISystemTimer
{
    void Record(object system, long elapsedTicks);
}
