namespace Wirecell;

/// <summary>The transport's time source: a wrapping 32-bit millisecond tick count.</summary>
public interface IClock
{
    int Ticks { get; }
}
