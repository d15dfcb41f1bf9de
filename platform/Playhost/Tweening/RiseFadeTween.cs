using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>
/// A small tween of a user-interface element: it rises by <see cref="Rise"/> pixels and fades out over
/// <see cref="Duration"/> seconds of unscaled time, then raises <see cref="Completed"/>.
/// </summary>
public sealed class RiseFadeTween : Behaviour
{
    private Vector2 _start;
    private float _elapsed;

    [JsonInclude]
    public float Duration { get; set; } = 0.8f;

    [JsonInclude]
    public float Rise { get; set; } = 40;

    /// <summary>Faded from 1 to 0; the tween moves only when there is none.</summary>
    [JsonInclude]
    public CanvasGroup? Group { get; set; }

    [JsonIgnore]
    public bool IsPlaying { get; private set; }

    /// <summary>Raised once when a play runs to its end; a stop does not raise it.</summary>
    public event Action<RiseFadeTween>? Completed;

    public void Play()
    {
        _start = SceneObject.Transform is RectTransform rect ? rect.AnchoredPosition : default;
        _elapsed = 0;
        IsPlaying = true;
        Apply(0);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Moves the tween on by <paramref name="seconds"/>; the frame loop calls it with the frame's time.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying)
        {
            return;
        }

        _elapsed += Math.Max(0, seconds);
        var t = Duration > 0 ? Math.Min(1, _elapsed / Duration) : 1;
        Apply(t);
        if (t >= 1)
        {
            IsPlaying = false;
            Completed?.Invoke(this);
        }
    }

    protected internal override void Update() => Advance(Time.UnscaledDeltaTime);

    private void Apply(float t)
    {
        if (SceneObject.Transform is RectTransform rect)
        {
            // Ease out: fast at first, settling at the top.
            var eased = 1 - ((1 - t) * (1 - t));
            rect.AnchoredPosition = new Vector2(_start.X, _start.Y + (Rise * eased));
        }

        if (Group is not null && IsAlive(Group))
        {
            Group.Alpha = 1 - t;
        }
    }
}
