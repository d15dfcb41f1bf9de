using System.Text.Json.Serialization;
using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using Vantor.Battle.Configs;
using Vantor.Context;
using Vantor.Services;

namespace Reactive.Applicators.UI;

/// <summary>
/// Plays a music event while true; false stops the music only when that event is what plays. With
/// <see cref="_stopOnDisable"/> disabling stops it the same way. Without a sound service it does nothing.
/// </summary>
public class MusicPlaybackApplicator : BooleanApplicator
{
    /// <summary>The music event's path.</summary>
    public string soundReference = string.Empty;

    [JsonInclude, JsonPropertyName("_releaseFadeOut")] internal bool _releaseFadeOut;
    [JsonInclude, JsonPropertyName("_stopOnDisable")] internal bool _stopOnDisable;

    private SoundService? _sounds;

    /// <summary>Where the sound service is found; the root kernel unless a test gives another.</summary>
    [JsonIgnore]
    public IKernel Kernel { get; set; } = RootContext.Kernel;

    [JsonIgnore]
    public bool ReleaseFadeOut { get => _releaseFadeOut; set => _releaseFadeOut = value; }

    [JsonIgnore]
    public bool StopOnDisable { get => _stopOnDisable; set => _stopOnDisable = value; }

    public override void Apply(bool value)
    {
        if (Sounds() is not { } sounds || string.IsNullOrEmpty(soundReference))
        {
            return;
        }

        if (value)
        {
            sounds.PlayMusic(EventReference.Find(soundReference, sounds.Engine), _releaseFadeOut);
        }
        else
        {
            Stop(sounds);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_stopOnDisable && Sounds() is { } sounds)
        {
            Stop(sounds);
        }
    }

    private void Stop(SoundService sounds)
    {
        var own = sounds.GetEventGuid(soundReference);
        if (own != Guid.Empty && sounds.CurrentMusicEvent == own)
        {
            sounds.StopMusic(_releaseFadeOut);
        }
    }

    private SoundService? Sounds() => _sounds ??= Kernel.TryLocate<SoundService>(out var found) ? found : null;
}

/// <summary>Plays the video file the configuration names for the value, from the shipped streaming-assets folder.</summary>
public class VideoClipApplicator : StringApplicator
{
    public VideoPlayer? videoPlayer;
    public VideoClipsConfig? clips;

    public override void Apply(string? value)
    {
        if (clips is null || !clips.TryGetValue(value ?? string.Empty, out var file) || string.IsNullOrEmpty(file) || !IsAlive(videoPlayer))
        {
            return;
        }

        videoPlayer!.Url = Application.StreamingAssetsPath + "/" + file;
        videoPlayer.Source = VideoSource.Url;
        videoPlayer.Play();
    }
}

/// <summary>
/// Turns the page of a collection on every update event or change of the collection: the next item's text (by
/// <see cref="indexPath"/>) goes into <see cref="current"/>, wrapping after the last.
/// </summary>
public class PaginatorApplicator : Behaviour, ISubscriber
{
    public CollectionBinding? source;
    public PropertyKey indexPath;
    public EventBinding? updateEvent;
    public StringBinding? current;

    [JsonInclude, JsonPropertyName("_currentIndex")] internal int _currentIndex;

    private readonly DisposableCollection _lifetime = new(2);
    private ICollection? _collection;

    public int CurrentIndex => _currentIndex;

    public void OnChanged() => Refresh();

    protected override void OnEnable()
    {
        var raised = updateEvent?.BoundEvent;
        _collection = source?.BoundCollection;
        if (raised is null || _collection is null)
        {
            return;
        }

        _lifetime.Retain(raised.Subscribe(this));
        _lifetime.Retain(_collection.Subscribe(this));
        Refresh();
    }

    protected override void OnDisable()
    {
        _lifetime.Release();
        _collection = null;
    }

    private void Refresh()
    {
        if (current?.BoundProperty is not IMutableProperty<string?> shown || _collection is not { Length: > 0 } items)
        {
            return;
        }

        _currentIndex = (_currentIndex + 1) % items.Length;
        shown.Value = (items.GetItem(_currentIndex).LookupProperty(indexPath) as IProperty<string?>)?.Value;
    }
}

/// <summary>Writes a fixed boolean into a bound property: when a control calls <see cref="SetValue"/>, and on enable if asked.</summary>
public class SetBoolCommand : Behaviour
{
    [JsonInclude, JsonPropertyName("_target")] internal BooleanBinding? _target;
    [JsonInclude, JsonPropertyName("_setOnEnable")] internal bool _setOnEnable = true;
    [JsonInclude, JsonPropertyName("_value")] internal bool _value;

    [JsonIgnore]
    public BooleanBinding? Target { get => _target; set => _target = value; }

    [JsonIgnore]
    public bool SetOnEnable { get => _setOnEnable; set => _setOnEnable = value; }

    [JsonIgnore]
    public bool Value { get => _value; set => _value = value; }

    public void SetValue()
    {
        if (_target?.BoundProperty is IMutableProperty<bool> property)
        {
            property.Value = _value;
        }
    }

    protected override void OnEnable()
    {
        if (_setOnEnable)
        {
            SetValue();
        }
    }
}

/// <summary>
/// Raises a bound event when enabled and then every <see cref="timerRefreshPeriod"/> seconds while enabled, by the
/// unscaled frame clock (monotonic: clock changes and daylight saving do not move it).
/// </summary>
public class UpdateEventApplicator : Behaviour
{
    public float timerRefreshPeriod = 0.3f;
    public EventBinding? sourceEvent;

    private float _lastTimerUpdateTime = Time.UnscaledTime;

    protected override void OnEnable() => sourceEvent?.BoundEvent?.Dispatch();

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (now - _lastTimerUpdateTime >= timerRefreshPeriod)
        {
            _lastTimerUpdateTime = now;
            sourceEvent?.BoundEvent?.Dispatch();
        }
    }
}
