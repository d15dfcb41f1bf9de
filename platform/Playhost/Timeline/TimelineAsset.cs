namespace Playhost.Timeline;

/// <summary>A timeline: tracks of clips laid out in seconds, played on a scene by a <see cref="TimelinePlayer"/>.</summary>
public sealed class TimelineAsset : DataAsset
{
    private readonly List<TrackAsset> _tracks = [];

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    /// <summary>The end of its last clip, in seconds.</summary>
    public double Duration
    {
        get
        {
            var end = 0.0;
            foreach (var track in _tracks)
            {
                foreach (var clip in track.Clips)
                {
                    end = Math.Max(end, clip.End);
                }
            }

            return end;
        }
    }

    public T CreateTrack<T>(string name) where T : TrackAsset, new()
    {
        var track = new T { Name = name };
        _tracks.Add(track);
        return track;
    }

    private protected override void OnDestroyed()
    {
    }
}

/// <summary>A track of a timeline: its clips, run on the object the player binds to the track.</summary>
public abstract class TrackAsset
{
    private readonly List<TimelineClip> _clips = [];

    public string Name { get; set; } = string.Empty;

    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>Adds a clip of a new <typeparamref name="T"/> asset, named after the asset's class.</summary>
    public TimelineClip CreateClip<T>() where T : PlayableAsset, new()
    {
        var clip = new TimelineClip(this, new T()) { DisplayName = typeof(T).Name };
        OnCreateClip(clip);
        _clips.Add(clip);
        return clip;
    }

    /// <summary>Called for each clip made on the track, before it is added.</summary>
    protected virtual void OnCreateClip(TimelineClip clip)
    {
    }
}

/// <summary>A clip of a track: its asset, playing from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TimelineClip
{
    private double _start;
    private double _duration = 1;

    internal TimelineClip(TrackAsset track, PlayableAsset asset)
    {
        Track = track;
        Asset = asset;
    }

    public TrackAsset Track { get; }

    public PlayableAsset Asset { get; }

    public string DisplayName { get; set; } = string.Empty;

    public double Start
    {
        get => _start;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _start = value;
        }
    }

    public double Duration
    {
        get => _duration;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _duration = value;
        }
    }

    public double End => _start + _duration;
}

/// <summary>The asset of a clip: it makes the clip's behaviour when a player builds its graph.</summary>
public abstract class PlayableAsset
{
    public abstract PlayableBehaviour CreatePlayable(TimelineGraph graph, SceneObject owner);
}

/// <summary>The run-time behaviours of one play of a timeline.</summary>
public sealed class TimelineGraph
{
    private readonly List<PlayableBehaviour> _behaviours = [];

    internal TimelineGraph(SceneObject owner) => Owner = owner;

    /// <summary>The object of the player that plays the timeline.</summary>
    public SceneObject Owner { get; }

    public IReadOnlyList<PlayableBehaviour> Behaviours => _behaviours;

    public T Create<T>() where T : PlayableBehaviour, new()
    {
        var behaviour = new T();
        _behaviours.Add(behaviour);
        return behaviour;
    }
}

/// <summary>Where a clip stands in a frame: its own time from its start, and the frame's time step.</summary>
public readonly record struct FrameInfo(double ClipTime, float DeltaTime);

/// <summary>A clip's run-time behaviour: told when its clip starts playing, on each frame it plays, and when it pauses or ends.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnBehaviourPlay(FrameInfo info)
    {
    }

    /// <summary>A frame of the playing clip, with the object bound to its track (or none).</summary>
    public virtual void ProcessFrame(FrameInfo info, object? playerData)
    {
    }

    /// <summary>The clip stopped playing: its time ended, or the timeline stopped or paused.</summary>
    public virtual void OnBehaviourPause(FrameInfo info)
    {
    }
}
