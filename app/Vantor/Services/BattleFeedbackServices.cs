using Deduz;

namespace Vantor.Services;

/// <summary>Plays the client's sounds; there is no audio here, so every request is only logged.</summary>
public class SoundService : SyncStorey
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(SoundService));

    public SoundService(IResourceService resourceService) => ResourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));

    public IResourceService ResourceService { get; }

    public virtual void Play(string soundEvent) => Trace.Info("play " + soundEvent);

    public virtual void PlayMusic(string musicEvent) => Trace.Info("music " + musicEvent);
}

/// <summary>Device vibration; a desktop has none, so requests do nothing.</summary>
public class HapticService : SyncStorey
{
    public virtual void Play(int hapticType)
    {
    }
}
