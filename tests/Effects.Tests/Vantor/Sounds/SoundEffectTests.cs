/*
 * Checks sound effects, the haptic effect and the components that drive audio emitters, using an
 * AudioEngine on a headless backend with a bank and silent clips held in memory. The constructor
 * makes this engine the current one and registers a vibration component that records what it is
 * asked for. Both registrations are static, so Dispose takes them back before the next test. Tests
 * set components up on an inactive object, activate it, and move time on with Step before they
 * look at the instances.
 */
using System.Text;
using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using TQ.NativeServices;
using Vantor.Testing;
using Vantor;
using Vantor.Context;
using Vantor.Services;
using Vantor.Sounds;

namespace Effects.Tests.Vantor.Sounds;

public sealed class SoundEffectTests : EffectFixture
{
    /// <summary>
    /// Shot plays once and gives Power no initial value; the tests read it as 0 until it is set.
    /// Engine loops, fades out when allowed to, and starts Fade at 1.
    /// </summary>
    private const string Bank = """
        { "buses": ["vca:/Sound"], "events": [
          { "path": "event:/Shot", "bus": "vca:/Sound", "clips": ["shot.wav"], "parameters": [{ "name": "Power", "mode": "Volume" }] },
          { "path": "event:/Engine", "bus": "vca:/Sound", "clips": ["hum.wav"], "loop": true, "fadeOut": 0.2,
            "parameters": [{ "name": "Fade", "mode": "Volume", "initial": 1 }] } ] }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the engine that was
    /// current before the test put in its own.
    /// </summary>
    private readonly AudioEngine _previous = AudioEngine.Current;
    private readonly AudioEngine _engine;
    private readonly RecordingVibration _vibration = new();

    public SoundEffectTests()
    {
        // Shot has 800 samples and the hum 8000. The shot has to be short enough to end within the
        // six steps that the one-shot test waits.
        var files = new Dictionary<string, byte[]>
        {
            ["Main.json"] = Encoding.UTF8.GetBytes(Bank),
            ["shot.wav"] = WavClip.Encode(new short[800], 8000),
            ["hum.wav"] = WavClip.Encode(new short[8000], 8000),
        };
        // The lookup answers null for a name that is not in the dictionary.
        _engine = new AudioEngine(new HeadlessAudioBackend(), p => files.GetValueOrDefault(p), new AudioSettings { MasterBanks = ["Main"] });
        // The bank has to be loaded before a test calls EventReference.Find, which looks the
        // events up in this engine.
        AudioBanks.LoadNow(_engine, "Main");
        AudioEngine.Current = _engine;
        Vibrator.Components.Add(_vibration);
    }

    public override void Dispose()
    {
        Vibrator.Components.Remove(_vibration);
        // The previous engine is put back before this one is disposed, so the current engine is
        // not a disposed one in between.
        AudioEngine.Current = _previous;
        _engine.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("", 0f)]
    [InlineData("Power", 0.5f)]
    public void Overlapping_one_shots_use_an_instance_each_a_finished_one_is_reused_and_a_named_parameter_is_set(string param, float power)
    {
        var effect = Make<SingleSoundEffect>(e =>
        {
            e.soundReference = EventReference.Find("event:/Shot", _engine);
            e.paramName = param;
            // The value is set in both rows. With an empty name it must go nowhere, and Power
            // reads 0.
            e.paramValue = 0.5f;
        });
        effect.Play();
        // The first shot is still sounding, so the second play needs an instance of its own.
        effect.Play();
        Assert.Equal(2, effect.EventInstances.Count);
        Assert.True(effect.IsPlaying);
        Assert.All(effect.EventInstances, e => Assert.Equal(power, e.EventInstance.GetParameter("Power")));

        Step(6);
        Assert.False(effect.IsPlaying);
        effect.Play();
        // Both shots have ended after the six steps. The third play takes the first instance
        // again, so the count stays at two with only one active.
        Assert.Equal(2, effect.EventInstances.Count);
        Assert.Same(effect.EventInstances[0].EventInstance, _engine.ActiveInstances.Single());

        PlayhostObject.Destroy(effect.SceneObject);
        // The list is checked one frame after the destruction, when the effect must have let go of
        // its instances.
        Step();
        Assert.False(effect.EventInstances.Count > 0);
    }

    [Fact]
    public void A_one_shot_without_an_event_warns_on_every_play_and_makes_nothing()
    {
        var effect = Make<SingleSoundEffect>(_ => { });
        var warnings = new List<string>();
        void Collect(LogMessage m)
        {
            if (m.Type == LogType.Warning)
            {
                warnings.Add(m.Text);
            }
        }

        // The event is static, so the handler is removed again before the assertions; a failing
        // one would otherwise leave it attached.
        PlayhostLog.MessageReceived += Collect;
        effect.Play();
        effect.Play();
        PlayhostLog.MessageReceived -= Collect;
        Assert.False(effect.IsPlaying);
        Assert.Empty(effect.EventInstances);
        // Two plays give two warnings: the effect does not fall silent after the first.
        Assert.Equal(2, warnings.Count(l => l.Contains("Sound effect has no event " + effect.SceneObject.Name, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(StopMode.Immediate, false)]
    [InlineData(StopMode.AllowFadeout, true)]
    public void A_loop_stops_at_once_or_reports_playing_while_it_fades(StopMode mode, bool playingAfterStop)
    {
        var effect = Make<LoopSoundEffect>(e =>
        {
            e.soundReference = EventReference.Find("event:/Engine", _engine);
            e._stopMode = mode;
        });
        effect.Play();
        // The loop must outlast sixty steps by itself, so that the stop below is what ends it.
        Step(60);
        Assert.True(effect.IsPlaying);
        effect.Stop();
        // Read without a step in between: an immediate stop is already over, while a fading one
        // still counts as playing until the steps below have run it out.
        Assert.Equal(playingAfterStop, effect.IsPlaying);
        Step(12);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_loop_stopped_by_its_parameter_only_moves_the_parameter_and_plays_on()
    {
        var effect = Make<LoopSoundEffect>(e =>
        {
            e.soundReference = EventReference.Find("event:/Engine", _engine);
            // With this flag Stop writes paramValue, here 0, to Fade and leaves the instance
            // running. Play leaves Fade at defaultValue, 1.
            e.stopFadeOutWithParam = true;
            e.paramName = "Fade";
            e.defaultValue = 1;
            e.paramValue = 0;
        });
        effect.Play();
        var instance = _engine.ActiveInstances.Single();
        Assert.Equal(1f, instance.GetParameter("Fade"));
        effect.Stop();
        Assert.Equal(0f, instance.GetParameter("Fade"));
        Step(5);
        Assert.True(effect.IsPlaying);
        effect.SetEventParameter(0.25f);
        Assert.Equal(0.25f, instance.GetParameter("Fade"));

        // Stop did not end the instance in this mode, so destroying the effect has to, or the loop
        // would play on without an owner.
        PlayhostObject.Destroy(effect.SceneObject);
        Step();
        Assert.False(instance.IsValid);
    }

    /// <summary>
    /// A null switch means that the test pushes no haptic service. The effect still vibrates then,
    /// so only a service that is switched off silences it.
    /// </summary>
    [Theory]
    [InlineData(Vibrator.HapticType.None, null, 0)]
    [InlineData(Vibrator.HapticType.HeavyImpact, null, 1)]
    [InlineData(Vibrator.HapticType.HeavyImpact, true, 1)]
    [InlineData(Vibrator.HapticType.HeavyImpact, false, 0)]
    public void A_haptic_effect_vibrates_its_type_unless_none_or_the_player_switched_haptics_off(Vibrator.HapticType type, bool? switchOn, int vibrations)
    {
        using var scope = RootContext.Kernel.GrabScope();
        if (switchOn is { } on)
        {
            var haptics = new HapticService();
            RootContext.Kernel.SyncPush(haptics);
            haptics.IsHapticEnabled = on;
        }

        var effect = Make<HapticEffect>(e => e.hapticType = type);
        effect.Play();
        // The effect is over as soon as it has asked for the vibration, so it does not report
        // playing.
        Assert.False(effect.IsPlaying);
        Assert.Equal(vibrations, _vibration.Types.Count);
    }

    [Fact]
    public void Emitter_applicators_play_stop_and_set_parameters_and_drop_the_failures_of_a_missing_emitter()
    {
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson("""{"_root":{"_booleans":[{"_value":false}],"_floats":[{"_value":0}],"_properties":[{"Id":"on","Type":1},{"Id":"level","Type":3}]}}""");
        var o = new SceneObject("engine") { IsActive = false };
        var emitter = o.AddComponent<AudioEventEmitter>();
        emitter.EventPath = "event:/Engine";
        var playback = o.AddComponent<HarmexEmitterBooleanPlaybackApplicator>();
        playback.Source = new BooleanBinding(model, NameId.Intern("on"));
        playback.emitter = emitter;
        playback.stopOnFalse = false;
        var parameter = o.AddComponent<HarmexEmitterParameterApplicator>();
        parameter.Source = new FloatBinding(model, NameId.Intern("level"));
        parameter.parameterName = "Fade";
        // The object is activated only now, when the sources and the emitter are set, so that
        // nothing is enabled half set up.
        o.SetActive(true);

        playback.Apply(true);
        parameter.Apply(0.5f);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(0.5f, emitter.GetParameter("Fade"));
        // With stopOnFalse off, a false value is ignored and the loop plays on; the same value
        // stops it once the flag is on.
        playback.Apply(false);
        Assert.True(emitter.IsPlaying);
        playback.stopOnFalse = true;
        playback.Apply(false);
        Assert.False(emitter.IsPlaying);

        // Nothing on this object has an emitter. There is no assertion because an exception from
        // one of the calls would fail the test.
        var bare = new SceneObject("bare");
        var orphan = bare.AddComponent<HarmexEmitterBooleanPlaybackApplicator>();
        orphan.Apply(true);
        bare.AddComponent<HarmexEmitterParameterApplicator>().Apply(1);
        var events = bare.AddComponent<HarmexEmitterEventPlaybackApplicator>();
        events.OnChanged();
    }

    /// <summary>
    /// The sound plays when flag and invert differ: a false flag with invert on plays, while a true
    /// flag with invert on does not.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    public void The_conditional_activator_plays_on_disabling_by_the_flag_and_invert(bool flag, bool invert, bool plays)
    {
        var model = new SceneObject("model").AddComponent<ViewModel>();
        model.Table = ReactiveBindings.Detail.Table.FromJson("""{"_root":{"_booleans":[{"_value":false}],"_properties":[{"Id":"won","Type":1}]}}""");
        ((IMutableProperty<bool>)model.LookupProperty(new PropertyKey("won", PropertyType.Boolean))!).Value = flag;
        // The emitter has an object of its own, so it is still active and able to play when the
        // panel is disabled.
        var emitter = new SceneObject("sting").AddComponent<AudioEventEmitter>();
        emitter.EventPath = "event:/Shot";
        var o = new SceneObject("panel");
        var activator = o.AddComponent<HarmexEmitterConditionalDisableActivator>();
        activator.binding = new BooleanBinding(model, NameId.Intern("won"));
        activator.emitter = emitter;
        activator.invert = invert;

        o.SetActive(false);
        Assert.Equal(plays, emitter.IsPlaying);
    }

    [Fact]
    public void The_enable_delay_activator_plays_at_the_next_frame()
    {
        var emitter = new SceneObject("late").AddComponent<AudioEventEmitter>();
        emitter.EventPath = "event:/Engine";
        var o = new SceneObject("delay") { IsActive = false };
        o.AddComponent<HarmexEmitterEnableDelayActivator>().emitter = emitter;
        o.SetActive(true);
        // Activation alone must not start the sound; it takes the step that follows.
        Assert.False(emitter.IsPlaying);
        Step();
        Assert.True(emitter.IsPlaying);
    }

    /// <summary>
    /// The object stays inactive until setUp has run, so code that runs on enabling sees the fields
    /// already filled.
    /// </summary>
    private static T Make<T>(Action<T> setUp) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name) { IsActive = false };
        var effect = o.AddComponent<T>();
        setUp(effect);
        o.SetActive(true);
        return effect;
    }
}
