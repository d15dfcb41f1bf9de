using System.Globalization;

namespace Playhost;

/// <summary>
/// The least event emitter of the audio engine: it plays no sound. Play and stop are logged with the event and the
/// parameters set; parameters are kept by name for whoever reads them.
/// </summary>
public sealed class AudioEventEmitter : Behaviour
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    /// <summary>The event it would play.</summary>
    public string EventPath { get; set; } = string.Empty;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        PlayhostLog.Log(string.Create(CultureInfo.InvariantCulture, $"[audio] play '{EventPath}' on {Name}{DescribeParameters()}"), this);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        PlayhostLog.Log(string.Create(CultureInfo.InvariantCulture, $"[audio] stop '{EventPath}' on {Name}"), this);
    }

    public void SetParameter(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = value;
    }

    /// <summary>The parameter's last value, or 0 when it was never set.</summary>
    public float GetParameter(string name) => _parameters.GetValueOrDefault(name);

    protected internal override void OnDestroy() => Stop();

    private string DescribeParameters()
    {
        if (_parameters.Count == 0)
        {
            return string.Empty;
        }

        var parts = new List<string>(_parameters.Count);
        foreach (var (name, value) in _parameters)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.###}"));
        }

        return " (" + string.Join(", ", parts) + ")";
    }
}
