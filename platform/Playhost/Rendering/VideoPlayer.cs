namespace Playhost;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    VideoClip = 0,
    Url = 1,
}

/// <summary>A video player. There is no video here: playing logs what would play and shows nothing.</summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoSource Source { get; set; }

    /// <summary>The address played in <see cref="VideoSource.Url"/> mode.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>The address of the last play request.</summary>
    public string? LastPlayed { get; private set; }

    public bool IsPlaying => false;

    public void Play()
    {
        LastPlayed = Source == VideoSource.Url ? Url : null;
        PlayhostLog.Log("Video " + (LastPlayed ?? "(clip)") + ": there is no video playback, nothing is shown.", this);
    }

    public void Stop()
    {
    }
}
