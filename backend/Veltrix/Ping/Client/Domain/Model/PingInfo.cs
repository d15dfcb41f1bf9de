namespace Veltrix.Ping.Client.Domain.Model;

/// <summary>The round trips measured to one ping server, in milliseconds, and the share of pings left unanswered.</summary>
public readonly record struct PingInfo(float LostRatio, int MinRT, int MedRT, int MaxRT)
{
    /// <summary>The statistics of a server that answered no ping: it ranks behind every server that did.</summary>
    public static readonly PingInfo Default = new(1.0f, 1000000, 1000000, 1000000);

    /// <summary>
    /// The statistics of the samples, which are sorted in place: the median is the sample at count / 2, and the lost
    /// ratio counts against ten pings.
    /// </summary>
    public static PingInfo FromSamples(List<long> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Count == 0)
            return Default;
        samples.Sort();
        // Multiply, then add, in single precision: the figure peers compare against.
        var lost = samples.Count * -0.1f;
        lost += 1f;
        return new PingInfo(lost, (int)samples[0], (int)samples[samples.Count / 2], (int)samples[^1]);
    }
}
