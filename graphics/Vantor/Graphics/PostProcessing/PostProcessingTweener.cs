/*
 * Runs a small state machine that each Update advances by the frame's time. Play and Stop only
 * change the state and time; Step then evaluates the tween of that state on the applier's preset,
 * or moves on to the next state once the tween's duration has passed. Without a Stop, the path is
 * FadeIn, Run, FadeOut and back to None, while Looped holds until Stop. Reset, also called on
 * disable and at the end of FadeOut, removes the overrides.
 */
using System.Text.Json.Serialization;
using Playhost;
using Vantor.Graphics.CustomSettings;

namespace Vantor.Graphics.PostProcessing;

/// <summary>
/// Plays a mood on the post-processing preset of a settings applier: the fade tween forwards, the run tween once or
/// looped, then the fade tween backwards. A reversal mid-fade mirrors the time so the values carry on from where they
/// were. Resetting takes off only what this tweener's tweens flag.
/// </summary>
public sealed class PostProcessingTweener : Behaviour
{
    [JsonInclude] private PostProcessingTween? _fadeInOut;
    [JsonInclude] private PostProcessingTween? _run;
    [JsonInclude] private bool _autoPlay;
    [JsonInclude] private bool _looped;
    [JsonInclude] private RenderSettingsApplier? _preset;
    private State _state;
    private float _time;

    public enum State
    {
        None = 0,
        FadeIn = 1,
        Run = 2,
        Looped = 3,
        FadeOut = 4,
    }

    public PostProcessingTween? FadeInOut { get => _fadeInOut; set => _fadeInOut = value; }

    public PostProcessingTween? RunTween { get => _run; set => _run = value; }

    public bool AutoPlay { get => _autoPlay; set => _autoPlay = value; }

    public bool Looped { get => _looped; set => _looped = value; }

    public RenderSettingsApplier? Preset { get => _preset; set => _preset = value; }

    public State CurrentState => _state;

    /// <summary>Seconds spent in the current state.</summary>
    public float CurrentTime => _time;

    /// <summary>
    /// Looked up on each use, so evaluating and restoring act on the preset the applier holds at
    /// that moment. It may be null, which the tweens accept.
    /// </summary>
    private QorRender.PostFXPreset? Target => _preset?.PostFXPreset;

    private float FadeDuration => _fadeInOut?.Duration ?? 0;

    public void Play()
    {
        switch (_state)
        {
            case State.None:
                SetState(State.FadeIn);
                break;
            case State.FadeOut:
                // FadeOut shows 1 - time / duration, so the mirrored time gives the same value in
                // FadeIn: 0.5 s into a 2 s fade-out shows 0.75, and 1.5 s into the fade-in shows
                // 0.75 too. SetState is not used here because it would zero the time.
                _time = _fadeInOut is null ? 0 : FadeDuration - _time;
                _state = State.FadeIn;
                break;
        }
    }

    public void Stop()
    {
        switch (_state)
        {
            case State.Run or State.Looped:
                SetState(State.FadeOut);
                break;
            case State.FadeIn:
                _time = _fadeInOut is null ? 0 : FadeDuration - _time;
                _state = State.FadeOut;
                break;
        }
    }

    public void Reset()
    {
        SetState(State.None);
        _fadeInOut?.Restore(Target);
        _run?.Restore(Target);
    }

    public void SetState(State state)
    {
        _state = state;
        _time = 0;
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        switch (_state)
        {
            case State.None:
                return;
            case State.FadeIn:
                // The test includes equality, so a zero-length fade still shows its end for the
                // frame at time 0. The frame that changes state evaluates nothing.
                if (_fadeInOut is { } fade && _time <= fade.Duration)
                {
                    fade.Evaluate(Target, Normalised(_time, fade.Duration));
                }
                else
                {
                    SetState(_looped ? State.Looped : State.Run);
                }

                break;
            case State.Run:
                if (_run is { } run && _time <= run.Duration)
                {
                    run.Evaluate(Target, Normalised(_time, run.Duration));
                }
                else
                {
                    SetState(State.FadeOut);
                }

                break;
            case State.Looped:
                if (_run is { } loop)
                {
                    var d = loop.Duration;
                    // Wraps the time once it passes the end: 5.3 s with a length of 2 s becomes
                    // 1.3 s. The clamp absorbs rounding, and the d > 0 test avoids dividing by
                    // zero.
                    if (_time > d && d > 0)
                    {
                        _time = Math.Clamp(_time - (d * MathF.Floor(_time / d)), 0, d);
                    }

                    loop.Evaluate(Target, Normalised(_time, d));
                }

                break;
            case State.FadeOut:
                if (_fadeInOut is { } back && _time <= back.Duration)
                {
                    back.Evaluate(Target, 1 - Normalised(_time, back.Duration));
                }
                else
                {
                    Reset();
                }

                break;
        }

        _time += deltaTime;
    }

    // A tween of no length shows its end.
    private static float Normalised(float time, float duration) => duration > 0 ? time / duration : 1;

    protected override void OnEnable()
    {
        if (_autoPlay)
        {
            Play();
        }
    }

    protected override void OnDisable() => Reset();

    protected override void Update() => Step(Time.DeltaTime);
}
