/*
 * Checks the components that connect view model properties and events to player input and effects.
 * Tests change a small HUD view model through Set and Hit, while recording effects write each call
 * to one shared journal whose contents and order are then compared. Applicators are mostly built
 * on an inactive object, given their bindings and only then activated, because they read and
 * subscribe to their bindings when enabled.
 */
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using Vantor.Battle;
using Vantor.Battle.Effects;
using Vantor.Foundation;
using Vantor.Sounds;

namespace BattleClient.Tests.Reactive;

public sealed class CommandAndEffectApplicatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the HUD
    /// object is created.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Each value list holds one entry, for the one property of its kind; the event "hit" has no
    /// value. The ids and types must match the keys that Set and Hit build, or their lookups find
    /// nothing.
    /// </summary>
    private const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_floats": [ { "_value": 0 } ],
            "_strings": [ { "_value": "fire" } ],
            "_properties": [
              { "Id": "on", "Type": 1 },
              { "Id": "volume", "Type": 3 },
              { "Id": "type", "Type": 4 },
              { "Id": "hit", "Type": 0 }
            ]
          },
          "_schemas": [],
          "_data": []
        }
        """;

    private readonly ViewModel _hud;
    /// <summary>
    /// Shared by the effects of a test, so it also shows the order of calls across different
    /// effects.
    /// </summary>
    private readonly List<string> _journal = [];

    public CommandAndEffectApplicatorTests()
    {
        _hud = new SceneObject("hud").AddComponent<ViewModel>();
        _hud.Table = ReactiveBindings.Detail.Table.FromJson(Table);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One click must press both flags of the combined button type, and a disabled command must
    /// press none.
    /// </summary>
    [Fact]
    public void A_player_input_command_presses_its_buttons_on_each_click_while_enabled()
    {
        var input = DataAsset.CreateInstance<PlayerInput>();
        var o = new SceneObject("heal");
        var button = o.AddComponent<Button>();
        var command = o.AddComponent<PlayerInputCommand>();
        command.playerInput = input;
        command.buttonType = ButtonTypes.Heal | ButtonTypes.Taunt;

        button.OnPointerClick(new PointerEventData(0));
        var sample = default(InputSample);
        input.Sample(ref sample);
        Assert.True(sample.Buttons.IsSet(ButtonTypes.Heal) && sample.Buttons.IsSet(ButtonTypes.Taunt));

        // The same sample is filled again below, so a result of 0 shows two things: the disabled
        // command added nothing, and the buttons of the first click did not linger after being
        // sampled.
        command.Enabled = false;
        button.OnPointerClick(new PointerEventData(0));
        input.Sample(ref sample);
        Assert.Equal(0, sample.Buttons.PressedButtons);
    }

    /// <summary>
    /// The effect plays when the property and the inversion differ. For (true, true) the inverted
    /// value is false, so enabling stops the effect; the property then turns false, which inverts
    /// to true and plays it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "a.stop", "a.play")]
    [InlineData(true, false, "a.play", "a.stop")]
    [InlineData(true, true, "a.stop", "a.play")]
    public void An_effect_play_applicator_plays_on_true_and_stops_on_false_after_its_inversion(bool on, bool inverse, string onEnable,
        string onChange)
    {
        // Set before activation, so the first journal entry comes from enabling and the second
        // from the change below.
        Set("on", on);
        var o = new SceneObject("applicator") { IsActive = false };
        var applicator = o.AddComponent<EffectPlayApplicator>();
        (applicator.effect, applicator.Source, applicator.Inverse) = (Effect("a"), new BooleanBinding(_hud, "on"), inverse);
        o.IsActive = true;
        Set("on", !on);

        Assert.Equal([onEnable, onChange], _journal);
    }

    /// <summary>
    /// The effect's object starts inactive, so its being active at the end is the applicator's
    /// doing. Two hits must give two plays with no stop between them.
    /// </summary>
    [Fact]
    public void An_effect_on_event_applicator_activates_and_plays_its_effect_on_every_notification()
    {
        var effect = Effect("a");
        effect.SceneObject.IsActive = false;
        var applicator = new SceneObject("applicator") { IsActive = false }.AddComponent<EffectPlayOnEventApplicator>();
        (applicator.effect, applicator.SourceEvent) = (effect, new EventBinding(_hud, "hit"));
        applicator.SceneObject.IsActive = true;

        Hit();
        Hit();
        Assert.True(effect.SceneObject.IsActive);
        Assert.Equal(["a.play", "a.play"], _journal);
    }

    /// <summary>
    /// The played column is what enabling alone produces. Type ids match by exact letter case, so
    /// "FIRE" selects nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "fire", new[] { "a.play", "c.play" })]
    [InlineData(false, "fire", new string[0])]
    [InlineData(true, "FIRE", new string[0])]
    [InlineData(true, "ice", new[] { "b.play" })]
    public void A_map_effect_applicator_plays_every_entry_of_the_selected_type_in_order(bool playOnEnable, string type, string[] played)
    {
        Set("type", type);
        var applicator = new SceneObject("applicator") { IsActive = false }.AddComponent<MapEffectPlayApplicator>();
        applicator.SourceEvent = new EventBinding(_hud, "hit");
        applicator.selectedType = new StringBinding(_hud, "type");
        applicator.playOnEnable = playOnEnable;
        // "fire" appears twice on purpose of the order check: both entries play, a before c, and
        // the "ice" entry between them is skipped.
        applicator.effectMap = [new() { id = "fire", effect = Effect("a") }, new() { id = "ice", effect = Effect("b") }, new() { id = "fire", effect = Effect("c") }];
        applicator.SceneObject.IsActive = true;
        Assert.Equal(played, _journal);

        _journal.Clear();
        Hit();
        // An event plays the selection even when enabling did not. "FIRE" still gives nothing; the
        // row with playOnEnable false, whose list was empty, now gives a and c; the other rows
        // repeat what they played on enabling.
        Assert.Equal(type == "FIRE" ? [] : played.Length == 0 ? ["a.play", "c.play"] : played, _journal);
    }

    /// <summary>
    /// The binding is resolved on enabling, so replacing it on an enabled applicator has no effect
    /// until it is disabled and enabled again.
    /// </summary>
    [Fact]
    public void A_subscriber_whose_binding_does_not_resolve_stays_silent_until_enabled_again()
    {
        var applicator = new SceneObject("applicator") { IsActive = false }.AddComponent<EffectPlayOnEventApplicator>();
        (applicator.effect, applicator.SourceEvent) = (Effect("a"), new EventBinding(_hud, "missing"));
        applicator.SceneObject.IsActive = true;
        applicator.SourceEvent = new EventBinding(_hud, "hit");
        Hit();
        Assert.Empty(_journal);

        applicator.Enabled = false;
        applicator.Enabled = true;
        Hit();
        Assert.Equal(["a.play"], _journal);
    }

    [Fact]
    public void A_sound_parameter_applicator_sets_the_value_the_effect_starts_its_next_sound_with()
    {
        var sound = new SceneObject("sound").AddComponent<SingleSoundEffect>();
        var applicator = new SceneObject("applicator") { IsActive = false }.AddComponent<SoundEffectParamValueApplicator>();
        (applicator.target, applicator.Source) = (sound, new FloatBinding(_hud, "volume"));
        // Set before activation to show that enabling copies the current value; the later change
        // to 0.75 shows that the applicator keeps following the property.
        Set("volume", 0.25f);
        applicator.SceneObject.IsActive = true;
        Assert.Equal(0.25f, sound.ParamValue);

        Set("volume", 0.75f);
        Assert.Equal(0.75f, sound.ParamValue);
    }

    /// <summary>
    /// The value's type chooses the property type, and anything but bool or float is looked up as a
    /// string. A float therefore needs its suffix: Set("volume", 1) would search for a string
    /// property and fail.
    /// </summary>
    private void Set<T>(string name, T value)
    {
        var type = value switch { bool => PropertyType.Boolean, float => PropertyType.Float, _ => PropertyType.String };
        ((IMutableProperty<T>)_hud.LookupProperty(new PropertyKey(name, type))!).Value = value;
    }

    private void Hit() => ((IEvent)_hud.LookupProperty(new PropertyKey("hit", PropertyType.Event))!).Dispatch();

    /// <summary>
    /// Replaces the effect's own list with the shared journal; the object's name becomes the prefix
    /// of its entries.
    /// </summary>
    private RecordingEffect Effect(string name)
    {
        var effect = new SceneObject(name).AddComponent<RecordingEffect>();
        effect.Journal = _journal;
        return effect;
    }

    /// <summary>
    /// Reports that it is not playing even after Play, so the journal is the only trace of the
    /// calls it receives.
    /// </summary>
    private sealed class RecordingEffect : Effect
    {
        public List<string> Journal { get; set; } = [];

        public override bool IsPlaying => false;

        public override void Play() => Journal.Add(SceneObject.Name + ".play");

        public override void Stop() => Journal.Add(SceneObject.Name + ".stop");
    }
}
