namespace Bench.Memory;

/// <summary>A benchmark that moves a known number of payload bytes per operation.</summary>
public interface IPayload
{
    double PayloadBytes { get; }
}
