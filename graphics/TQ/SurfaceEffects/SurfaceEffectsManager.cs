/*
 * Runs the effects of a database on one renderer. Initialize builds the instances; PlayEffect,
 * EnableEffect and DisableEffect only start a transition, and ForceUpdate moves it on by a time
 * step, normally from LateUpdate. _effects gives the stepping order, _fxMap finds an instance by
 * id, and _playMode tells played effects from enabled ones when a fade-in completes. The renderer
 * must be initialised before the manager, because building the instances already writes to its
 * materials.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace TQ.SurfaceEffects;

/// <summary>
/// One run-time instance per entry of an effect database, each driven through fade-in, on and fade-out once per frame
/// after the frame's updates. Played effects fade in and end (or loop); enabled ones stay on until disabled.
/// </summary>
public sealed class SurfaceEffectsManager : Behaviour
{
    // Loops wrap a little past 1 so a step landing on exactly 1 still shows the end.
    private const float LoopPeriod = 1.001f;

    [JsonInclude] public global::SurfaceEffects.EffectDatabase? EffectDb;
    [JsonInclude] public SurfaceEffectsRenderer? Renderer;
    [JsonInclude] public bool AutoInitialize = true;
    [JsonInclude] public bool AutoUpdate = true;
    private readonly List<EffectInstance> _effects = new(16);
    private readonly Dictionary<string, EffectInstance> _fxMap = new(16, StringComparer.Ordinal);
    private readonly List<string> _playMode = new(16);
    /// <summary>
    /// Shared blank instance returned for unknown ids, so callers need no null check. It is not in
    /// _effects and is not stepped.
    /// </summary>
    private EffectInstance? _nullEffect;

    public SurfaceEffectsRenderer? FxRenderer => Renderer;

    public IReadOnlyList<EffectInstance> Effects => _effects;

    /// <summary>The ids started by <see cref="PlayEffect"/> and not yet ended.</summary>
    public IReadOnlyList<string> PlayList => _playMode;

    public void Initialize(global::SurfaceEffects.EffectDatabase? db, SurfaceEffectsRenderer? renderer)
    {
        EffectDb = db;
        Renderer = renderer;
        _nullEffect = new EffectInstance(DataAsset.CreateInstance<EffectScriptableSettings>());
        _effects.Clear();
        _fxMap.Clear();
        if (db is null)
        {
            return;
        }

        foreach (var settings in db.Effects)
        {
            var fx = settings.CreateInstance();
            _effects.Add(fx);
            // If two entries share an id, both are stepped but only the later one can be found by
            // id.
            _fxMap[fx.Id] = fx;
            if (renderer is not null)
            {
                fx.SetState(EffectState.Disabled, renderer);
            }
        }
    }

    public void PlayEffect(string id, float startProgress = 0)
    {
        // Playing an effect that is already listed neither restarts it nor applies startProgress.
        if (_playMode.Contains(id))
        {
            return;
        }

        // An unknown id is logged and not listed: nothing would ever take it off the list.
        if (!_fxMap.TryGetValue(id, out var fx))
        {
            LogMissing(id);
            return;
        }

        EnableEffect(id);
        _playMode.Add(id);
        // A start of 0 leaves the progress alone, so an effect caught fading out at 0.4 rises
        // again from 0.4.
        if (startProgress > 0 && Renderer is { } r)
        {
            fx.SetProgress(startProgress, r);
        }
    }

    public void EnableEffect(string id)
    {
        var fx = GetEffect(id);
        if (fx.State is EffectState.Disabled or EffectState.FadeOut && Renderer is { } r)
        {
            fx.SetState(EffectState.FadeIn, r);
        }
    }

    public void DisableEffect(string id, bool force = false)
    {
        var fx = GetEffect(id);
        if (fx.State is EffectState.Disabled or EffectState.FadeOut || Renderer is not { } r)
        {
            return;
        }

        fx.SetState(EffectState.FadeOut, r);
        // Force drops the progress to 0 but leaves the state at FadeOut; the next step with a
        // positive dt goes below 0 and disables the effect.
        if (force)
        {
            fx.SetProgress(0, r);
        }

        _playMode.Remove(id);
    }

    public void DisableAllEffects(bool force = false)
    {
        foreach (var fx in _effects)
        {
            DisableEffect(fx.Id, force);
        }
    }

    public void SetProgress(string id, float progress)
    {
        if (Renderer is { } r)
        {
            GetEffect(id).SetProgress(progress, r);
        }
    }

    public EffectState GetEffectState(string id) => GetEffect(id).State;

    public float GetEffectProgress(string id) => GetEffect(id).Progress;

    /// <summary>
    /// The fade-in time is also how long a played effect runs from 0 before it ends or loops.
    /// </summary>
    public float GetEffectDuration(string id) => GetEffect(id).FadeInTime;

    /// <summary>Steps every instance, then hands the renderers what changed.</summary>
    public void ForceUpdate(float dt)
    {
        if (Renderer is not { } r)
        {
            return;
        }

        foreach (var fx in _effects)
        {
            UpdateEffect(fx, dt, r);
        }

        // Submitting after the loop lets the changes of all effects reach each renderer in one go.
        r.SubmitMaterialChanges();
    }

    public void Cleanup()
    {
        foreach (var fx in _effects)
        {
            DisableEffect(fx.Id, true);
        }

        _playMode.Clear();
        _effects.Clear();
        _fxMap.Clear();
    }

    protected override void OnEnable()
    {
        if (AutoInitialize && Renderer is { } r)
        {
            // The renderer collects its materials first, since Initialize sends Disabled to the
            // effects and that switches keywords and passes on those materials.
            r.Initialize(r.Renderers, r.InstantiateMaterials);
            Initialize(EffectDb, r);
        }
    }

    protected override void LateUpdate()
    {
        if (AutoUpdate)
        {
            ForceUpdate(Time.DeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        if (AutoInitialize)
        {
            Cleanup();
        }
    }

    private EffectInstance GetEffect(string id)
    {
        if (_fxMap.TryGetValue(id, out var fx))
        {
            return fx;
        }

        LogMissing(id);
        return _nullEffect ??= new EffectInstance(DataAsset.CreateInstance<EffectScriptableSettings>());
    }

    private static void LogMissing(string id) => PlayhostLog.LogError("Can't find fx with id " + id);

    private void UpdateEffect(EffectInstance fx, float dt, SurfaceEffectsRenderer r)
    {
        switch (fx.State)
        {
            case EffectState.FadeIn:
                FadeIn(fx, dt, r);
                break;
            case EffectState.FadeOut:
                // With a FadeOutTime of 2 and a dt of 0.1, progress 0.5 becomes 0.45. With no fade
                // time a step takes off 1, so from 1 it lands on exactly 0, stays in FadeOut, and
                // is disabled by the next step.
                var p = fx.Progress - (fx.FadeOutTime > 0 ? dt / fx.FadeOutTime : 1);
                if (p < 0)
                {
                    // Progress goes first, because an AnimationEffect drops its clip on Disabled
                    // and could no longer show the values at 0.
                    fx.SetProgress(0, r);
                    fx.SetState(EffectState.Disabled, r);
                }
                else
                {
                    fx.SetProgress(p, r);
                }

                break;
        }
    }

    private void FadeIn(EffectInstance fx, float dt, SurfaceEffectsRenderer r)
    {
        // Without a fade-in time one step adds 1 and completes the fade.
        var p = fx.Progress + (fx.FadeInTime > 0 ? dt / fx.FadeInTime : 1);
        var state = fx.State;
        if (p >= 1)
        {
            var played = _playMode.Contains(fx.Id);
            if (played && fx.Loop)
            {
                // A looping effect stays in FadeIn and wraps: 1.05 becomes about 0.049, while
                // exactly 1 is kept for this step. The clamp catches rounding at the edges.
                p = Math.Clamp(p - (MathF.Floor(p / LoopPeriod) * LoopPeriod), 0, LoopPeriod);
            }
            else if (played)
            {
                _playMode.Remove(fx.Id);
                state = EffectState.Disabled;
                p = 0;
            }
            else
            {
                state = EffectState.Enabled;
                p = 1;
            }
        }

        // The last progress is applied while the old state still holds, so a fade-in clip shows
        // its value at 1 before Enabled switches to the play clip.
        fx.SetProgress(p, r);
        if (state != fx.State)
        {
            fx.SetState(state, r);
        }
    }
}
