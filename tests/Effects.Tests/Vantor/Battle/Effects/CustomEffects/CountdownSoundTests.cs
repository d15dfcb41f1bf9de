/*
 * Checks which sounds a countdown starts as its bound integer falls to zero, and that a small
 * clearing component switches its target off. The constructor loads an in-memory bank into a
 * headless audio engine and pushes a sound service onto the root context. The countdown test then
 * changes the value and collects newly started events through Heard. Dispose unwinds in reverse:
 * first the scope with the service, then the engine, then the scene.
 */
using System.Text;
using Playhost;
using Vantor;
using Vantor.Testing;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Vantor.Battle.Effects.CustomEffects;
using Vantor.Context;
using Vantor.Services;

namespace Effects.Tests.Vantor.Battle.Effects.CustomEffects;

public sealed class CountdownSoundTests : EffectFixture
{
    /// <summary>
    /// The three events share one clip, so they can be told apart only by path.
    /// </summary>
    private const string Bank = """
        { "buses": ["vca:/Sound"], "events": [
          { "path": "event:/Start", "bus": "vca:/Sound", "clips": ["beep.wav"] },
          { "path": "event:/Loop", "bus": "vca:/Sound", "clips": ["beep.wav"] },
          { "path": "event:/Last", "bus": "vca:/Sound", "clips": ["beep.wav"] } ] }
        """;

    private readonly AudioEngine _engine;
    /// <summary>
    /// Taken before the constructor pushes the service, so disposing this scope undoes that push.
    /// </summary>
    private readonly IDisposable _scope = RootContext.Kernel.GrabScope();
    private readonly HashSet<EventInstance> _heard = [];

    public CountdownSoundTests()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["Main.json"] = Encoding.UTF8.GetBytes(Bank),
            ["beep.wav"] = WavClip.Encode(new short[8000], 8000),
        };
        _engine = new AudioEngine(new HeadlessAudioBackend(), p => files.GetValueOrDefault(p), new AudioSettings { MasterBanks = ["Main"] });
        AudioBanks.LoadNow(_engine, "Main");
        RootContext.Kernel.SyncPush(new SoundService(new ResourceService(), _engine));
    }

    public override void Dispose()
    {
        _scope.Dispose();

        // The service's mount, cancelled by the unwinding, lets the kernel go in a later frame.
        Step(3);
        _engine.Dispose();
        base.Dispose();
    }

    // The events started since the last call, in order.
    private List<string> Heard()
    {
        // Add returns true only for an instance not seen before, so the set filters out those
        // already reported.
        var fresh = _engine.ActiveInstances.Where(_heard.Add).Select(i => i.Definition!.Path).ToList();
        return [.. fresh.Select(p => p["event:/".Length..])];
    }

    /// <summary>
    /// At zero the countdown plays Last, or, if that is kept for disabling, one more Loop;
    /// disabling is then silent in the first case and plays Last in the second.
    /// </summary>
    [Theory]
    [InlineData(false, "Start,Loop,Loop,Last", "")]
    [InlineData(true, "Start,Loop,Loop,Loop", "Last")]
    public void The_countdown_plays_start_ticks_and_the_closing_sound_at_zero_or_on_disabling(bool lastOnDisable, string counting, string disabling)
    {
        var model = new SceneObject("model").AddComponent<ViewModel>();
        // The count starts at 4, so the 3 assigned first is already a change.
        model.Table = ReactiveBindings.Detail.Table.FromJson("""{"_root":{"_integers":[{"_value":4}],"_properties":[{"Id":"count","Type":2}]}}""");
        var count = (IMutableProperty<int>)model.LookupProperty(new PropertyKey("count", PropertyType.Integer))!;
        var o = new SceneObject("countdown") { IsActive = false };
        var sound = o.AddComponent<StartBattleSoundEffect>();
        sound.sourceEvent = new IntegerBinding(model, "count");
        sound.playLastOnDisable = lastOnDisable;
        sound.startReference = EventReference.Find("event:/Start", _engine);
        sound.loopReference = EventReference.Find("event:/Loop", _engine);
        sound.lastReference = EventReference.Find("event:/Last", _engine);
        o.SetActive(true);

        var heard = new List<string>();
        foreach (var value in new[] { 3, 2, 1, 0 })
        {
            // No frame runs between the assignment and Heard, so the sound must start within the
            // change notification itself.
            count.Value = value;
            heard.AddRange(Heard());
        }

        Assert.Equal(counting, string.Join(",", heard));
        o.SetActive(false);
        Assert.Equal(disabling, string.Join(",", Heard()));

        // Each enabling starts a new countdown.
        o.SetActive(true);
        count.Value = 5;
        Assert.Equal("Start", string.Join(",", Heard()));
    }

    [Fact]
    public void The_stamina_out_clear_switches_its_target_off_with_itself()
    {
        var target = new SceneObject("stamina-out");
        var o = new SceneObject("clear");
        // The target is not a child of the object, so it goes inactive only through the component.
        o.AddComponent<StaminaOutEffectClear>().target = target;
        o.SetActive(false);
        Assert.False(target.IsActive);
    }
}
