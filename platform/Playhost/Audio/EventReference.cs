namespace Playhost.Audio;

/// <summary>An event named by its id, with the path it was made from for the log and for look-ups by path.</summary>
public readonly record struct EventReference(Guid Guid, string Path)
{
    public bool IsNull => Guid == Guid.Empty && string.IsNullOrEmpty(Path);

    /// <summary>A reference by path; its id is the one the engine resolves for that path.</summary>
    public static EventReference Find(string path, AudioEngine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new EventReference((engine ?? AudioEngine.Current).GetEventId(path), path);
    }

    public override string ToString() => string.IsNullOrEmpty(Path) ? Guid.ToString() : Path;
}

/// <summary>A mixing bus. One that did not resolve reads volume 0 and ignores writes.</summary>
public sealed class AudioBus
{
    internal static readonly AudioBus Invalid = new(string.Empty, valid: false);

    private float _volume = 1;

    internal AudioBus(string path, bool valid = true)
    {
        Path = path;
        IsValid = valid;
    }

    public string Path { get; }

    public bool IsValid { get; }

    public float Volume
    {
        get => IsValid ? _volume : 0;
        set
        {
            if (IsValid)
            {
                _volume = Math.Clamp(value, 0, 1);
            }
        }
    }
}

public enum PlaybackState
{
    Stopped,
    Playing,

    /// <summary>Fading out after a stop that allowed it.</summary>
    Stopping,
}

public enum StopMode
{
    AllowFadeout,
    Immediate,
}
