using Deduz;

namespace Vantor.Services;

/// <summary>Plays the client's sounds; there is no audio here, so every request is only logged.</summary>
public class SoundService : SyncStorey
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(SoundService));

    public SoundService(IResourceService resourceService) => ResourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));

    public IResourceService ResourceService { get; }

    public virtual void Play(string soundEvent) => Trace.Info("play " + soundEvent);

    /// <summary>The music event playing now, or none.</summary>
    public string? CurrentMusic { get; private set; }

    public virtual void PlayMusic(string musicEvent) => PlayMusic(musicEvent, releaseFadeOut: false);

    /// <summary>Plays the event as the music; the one before ends (faded out with <paramref name="releaseFadeOut"/>).</summary>
    public virtual void PlayMusic(string musicEvent, bool releaseFadeOut)
    {
        CurrentMusic = musicEvent;
        Trace.Info("music " + musicEvent + (releaseFadeOut ? " (fade out)" : string.Empty));
    }

    public virtual void StopMusic(bool releaseFadeOut)
    {
        if (CurrentMusic is null)
        {
            return;
        }

        Trace.Info("music stopped " + CurrentMusic + (releaseFadeOut ? " (fade out)" : string.Empty));
        CurrentMusic = null;
    }
}

/// <summary>Device vibration; a desktop has none, so requests do nothing.</summary>
public class HapticService : SyncStorey
{
    public virtual void Play(int hapticType)
    {
    }
}
