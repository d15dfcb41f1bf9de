/*
 * Drives HUD widgets on a headless host: ammo cells, health notches, a damage effect trigger, the
 * post effects runner and a held button. Except for the runner, the widgets read their values
 * through bindings to one view model, which the constructor builds. A test writes to that model
 * with Set, then looks at the widget's images, flags or counters. Ammo and NotchesOn assign a
 * widget's fields while its object is inactive and activate it last; the damage and button tests
 * do the same by turning the component off and on. xUnit makes a new instance for each test, so
 * host and model are not shared between them.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Effects;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Graphics.PostProcessing;
using Color = Playhost.Color;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Views;

public sealed class HudWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    private readonly ViewModel _model;

    public HudWidgetsTests()
    {
        _model = new SceneObject("hud model").AddComponent<ViewModel>();
        // Set and the bindings find a property by its key and its type, so a key added to a test
        // needs an entry here with the same type as the value written.
        _model.Table = TableJson.Build(
            new P("ammo/progress", PropertyType.Float),
            new P("ammo/count", PropertyType.Integer),
            new P("max-health", PropertyType.Float),
            new P("damage/show", PropertyType.Event),
            new P("damage/impact", PropertyType.Integer),
            new P("button/active", PropertyType.Boolean, true));
    }

    [Fact]
    public void Ammo_cells_fill_from_one_progress_over_the_count_and_follow_changes()
    {
        var ammo = Ammo();
        Set("ammo/count", 3);
        Set("ammo/progress", 0.5f);

        var cells = ammo.Cells!;
        // Six cells exist for a count of three; the spare ones stay inactive, as the next checks
        // show.
        Assert.Equal(6, cells.Count);
        Assert.All(cells, c => Assert.Equal("cell", c.SceneObject.Name));
        Assert.Equal([true, true, true, false, false, false], [.. cells.Select(static c => c.SceneObject.IsActive)]);
        // The progress is spread over the counted cells: 0.5 of 3 cells is 1.5 cells, so the first
        // is full, the second is half filled and the third is at 0.
        Assert.Equal((false, true), (cells[0].progress!.Enabled, cells[0].full!.Enabled));
        Assert.Equal((true, false, 0.5f), (cells[1].progress!.Enabled, cells[1].full!.Enabled, cells[1].progress!.RectTransform.AnchorMax.X));
        Assert.Equal((true, 0f), (cells[2].progress!.Enabled, cells[2].progress!.RectTransform.AnchorMax.X));

        // With one cell the same 0.5 fills half of it, so the first cell has to go back from its
        // full image to its progress image.
        Set("ammo/count", 1);
        Assert.Equal([true, false, false], [.. cells.Take(3).Select(static c => c.SceneObject.IsActive)]);
        Assert.True(cells[0].progress!.Enabled);
    }

    [Fact]
    public void The_not_enough_colours_go_on_for_the_counted_cells_only_and_back_to_their_own()
    {
        // This presenter has no cell template; the begin call passes if it does not throw.
        var idle = Ammo(bound: false);
        idle.OnAmmoNotEnoughAnimationBegin();

        var ammo = Ammo();
        // The checks below go over the whole cell list, spare cells included, so they hold only if
        // a count of 8 leaves no cell uncoloured.
        Set("ammo/count", 8);
        ammo.OnAmmoNotEnoughAnimationBegin();
        Assert.All(ammo.Cells!, c => Assert.Equal(c.notEnoughAmmoBackColor, c.background!.Color));
        ammo.OnAmmoNotEnoughAnimationEnd();
        // Grey and black are the colours that Ammo gave the template, which the cells have to get
        // back.
        Assert.All(ammo.Cells!, c => Assert.Equal((Grey, Color.Black), (c.background!.Color, c.progress!.Color)));

        Set("ammo/count", 2);
        ammo.OnAmmoNotEnoughAnimationBegin();
        // The third cell exists from the count of 8 but lies outside the count of 2, so it keeps
        // its own colour.
        Assert.Equal([true, true, false], [.. ammo.Cells!.Take(3).Select(static c => c.progress!.Color == c.notEnoughAmmoProgressColor)]);
    }

    /// <summary>
    /// A notch stands strictly below the maximum: 25 of 100 gives three notches, not a fourth at 1.
    /// A null maximum leaves the presenter without a binding. The zero, negative, NaN and infinite
    /// rows expect no notches, since no finite list of positions follows from them.
    /// </summary>
    public static TheoryData<string, float?, float, float[]> Notches() => new()
    {
        { "every 1000 of 3500", 3500, 1000, [1000 / 3500f, 2000 / 3500f, 3000 / 3500f] },
        { "the first position is the bar's end", 1000, 1000, [] },
        { "every 25 of 100", 100, 25, [0.25f, 0.5f, 0.75f] },
        { "no maximum", 0, 25, [] },
        { "unbound", null, 25, [] },
        { "a step of nothing", 100, 0, [] },
        { "a negative step", 100, -5, [] },
        { "a maximum that is no number", float.NaN, 25, [] },
        { "an endless maximum", float.PositiveInfinity, 25, [] },
        { "a step that is no number", 100, float.NaN, [] },
    };

    [Theory]
    [MemberData(nameof(Notches))]
    public void Health_notches_stand_at_each_step_of_the_maximum(string why, float? max, float step, float[] positions)
    {
        // The pattern's limit is -1 in these rows; the test reads positions from Visible and does
        // not ask whether the images are active.
        var notches = NotchesOn(max is null ? null : "max-health", step, -1);
        if (max is { } value)
        {
            Set("max-health", value);
        }

        var shown = notches.Visible.Select(static n => n.Image.RectTransform.AnchorMin.X).ToArray();
        // The lengths are compared first because Zip stops at the shorter sequence and would let a
        // missing or extra notch pass.
        Assert.True(positions.Length == shown.Length && positions.Zip(shown).All(static p => MathF.Abs(p.First - p.Second) < 1e-6f),
            why + ": " + string.Join(", ", shown));
        // Equal left and right anchors pin the notch to one point of the bar instead of stretching
        // it.
        Assert.All(notches.Visible, static n => Assert.Equal(n.Image.RectTransform.AnchorMin.X, n.Image.RectTransform.AnchorMax.X));
    }

    [Fact]
    public void Notches_show_below_their_patterns_maximum_are_reused_and_stop_at_256_with_one_warning()
    {
        var notches = NotchesOn("max-health", 25, 2000);
        Set("max-health", 1500f);
        var first = notches.Visible.Select(static n => n.Image).ToList();
        // 1500 / 25 is 60, and the sixtieth position is the bar's end, which leaves 59.
        Assert.Equal(59, first.Count);
        Assert.All(first, static i => Assert.True(i.SceneObject.IsActive));

        Set("max-health", 2500f);
        // 2500 / 25 gives 99 notches below the end. The maximum is now above the pattern's 2000,
        // so they are still listed in Visible but their objects are inactive.
        Assert.Equal(99, notches.Visible.Count);
        // The first 59 have to be the images made for 1500, so growing the list adds to it and
        // does not rebuild it.
        Assert.Equal(first, notches.Visible.Take(59).Select(static n => n.Image));
        Assert.All(notches.Visible, static n => Assert.False(n.Image.SceneObject.IsActive));

        var warnings = new List<string>();
        Action<LogMessage> record = m => { if (m.Type == LogType.Warning) { warnings.Add(m.Text); } };
        PlayhostLog.MessageReceived += record;
        try
        {
            // Steps of 25 would give 3999 notches here and 3599 on the next line. Both pass the
            // limit, so the second one shows that the warning is not repeated.
            Set("max-health", 100_000f);
            Set("max-health", 90_000f);
        }
        finally
        {
            // The log event is static and would keep calling this handler in later tests if a
            // failure skipped the removal.
            PlayhostLog.MessageReceived -= record;
        }

        Assert.Equal(HealthNotchesPresenter.MaxNotches, notches.Visible.Count);
        Assert.Single(warnings, static w => w.Contains("first 256 notches", StringComparison.Ordinal));
        // The extra child is the template notch, which NotchesOn creates under the same bar.
        Assert.Equal(HealthNotchesPresenter.MaxNotches + 1, notches.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void A_damage_impact_of_the_required_kind_plays_the_effect_and_another_kind_does_not()
    {
        var panel = new SceneObject("panel");
        var effect = panel.AddComponent<CountingEffect>();
        var presenter = panel.AddComponent<DamageImpactEffectPresenter>();
        // The presenter is off while its bindings are assigned, so that it finds them in place
        // when it is turned on.
        presenter.Enabled = false;
        presenter.onDamageInfliclted = new EventBinding(_model, NameId.Intern("damage/show"));
        presenter.impactTypeId = new IntegerBinding(_model, NameId.Intern("damage/impact"));
        presenter.effect = effect;
        presenter.Enabled = true;
        var show = _model.GetEvent(NameId.Intern("damage/show"), required: true)!;

        // The impact kind is written before the event because the presenter judges the event by
        // the value it finds then. The required kind is left at the presenter's default, which
        // lets Damage through and not Heal.
        Set("damage/impact", (int)ImpactType.Heal);
        show.Dispatch();
        Assert.Equal(0, effect.Plays);
        Set("damage/impact", (int)ImpactType.Damage);
        show.Dispatch();
        show.Dispatch();
        Assert.Equal(2, effect.Plays);

        // Turning the presenter off has to do two things: stop the running effect and ignore the
        // later event, so the count stays at 2.
        presenter.Enabled = false;
        show.Dispatch();
        Assert.Equal((2, false), (effect.Plays, effect.IsPlaying));
    }

    [Fact]
    public void The_post_effects_runner_plays_and_stops_each_tweener()
    {
        var runner = new SceneObject("moods").AddComponent<PostEffectsRunner>();
        runner.lowHpTweener = runner.SceneObject.AddComponent<PostProcessingTweener>();
        // No tweener but the low health one is assigned, so this call has to get through without
        // another.
        runner.SetActiveStealthEffect(true);
        runner.SetActiveLowEffect(true);
        Assert.Equal(PostProcessingTweener.State.FadeIn, runner.lowHpTweener.CurrentState);
        runner.SetActiveLowEffect(false);
        Assert.Equal(PostProcessingTweener.State.FadeOut, runner.lowHpTweener.CurrentState);
    }

    [Fact]
    public void The_button_presses_every_frame_it_is_held_by_its_first_finger_and_follows_its_active_flag()
    {
        var input = DataAsset.CreateInstance<PlayerInput>();
        var button = RectTransform.Create("heal button").SceneObject.AddComponent<CanvixButton>();
        button.Enabled = false;
        button.playerInput = input;
        button.buttonType = ButtonTypes.Heal;
        button.isActive = new BooleanBinding(_model, NameId.Intern("button/active"));
        button.Enabled = true;
        Assert.True(button.RaycastTarget);
        Set("button/active", false);
        Assert.False(button.RaycastTarget);

        // The handlers are called directly, so they arrive although the button is no longer a
        // raycast target.
        button.OnPointerDown(new PointerEventData(0));
        button.OnPointerDown(new PointerEventData(1));
        // Finger 1 came second, so lifting it must not end the press that finger 0 still holds.
        button.OnPointerUp(new PointerEventData(1));
        Assert.True(button.IsPressing);
        for (var frame = 0; frame < 3; frame++)
        {
            HostFrame.Run(0.02f);
            // A new sample is taken after each frame; a press reported just once would fail at
            // frame 1.
            Assert.True(SampledButtons(input).IsSet(ButtonTypes.Heal), "frame " + frame);
        }

        button.OnPointerUp(new PointerEventData(0));
        HostFrame.Run(0.02f);
        Assert.False(button.IsPressing);
        Assert.False(SampledButtons(input).IsSet(ButtonTypes.Heal));
        PlayhostObject.Destroy(button.SceneObject);
    }

    private static ButtonsInput SampledButtons(PlayerInput input)
    {
        // Sample writes into the struct it is given, so starting from the default leaves no
        // buttons of an earlier call in the result.
        var sample = default(InputSample);
        input.Sample(ref sample);
        return sample.Buttons;
    }

    /// <summary>
    /// Builds a row whose cells come from a template with grey back, black progress and a full
    /// image. With bound false only the template is left out; the progress and count bindings are
    /// still set.
    /// </summary>
    private AmmoCellsPresenter Ammo(bool bound = true)
    {
        var template = RectTransform.Create("cell");
        // The template is inactive so that it does not show as a cell itself; the presenter
        // switches on the cells it counts.
        template.SceneObject.SetActive(false);
        var cell = template.SceneObject.AddComponent<AmmoCell>();
        cell.background = RectTransform.Create("back", template).SceneObject.AddComponent<Image>();
        cell.background.Color = Grey;
        cell.progress = RectTransform.Create("progress", template).SceneObject.AddComponent<Image>();
        cell.progress.Color = Color.Black;
        cell.full = RectTransform.Create("full", template).SceneObject.AddComponent<Image>();
        var row = RectTransform.Create("ammo row");
        row.SceneObject.SetActive(false);
        var presenter = row.SceneObject.AddComponent<AmmoCellsPresenter>();
        presenter.cellTemplate = bound ? cell : null;
        presenter.progress = new FloatBinding(_model, NameId.Intern("ammo/progress"));
        presenter.cellsCount = new IntegerBinding(_model, NameId.Intern("ammo/count"));
        // Activation comes last, so the presenter starts with its template and bindings in place.
        row.SceneObject.SetActive(true);
        return presenter;
    }

    /// <summary>
    /// Builds a bar with one pattern and an inactive template notch under it. A null key leaves the
    /// maximum unbound, which is the "unbound" row of the notch data.
    /// </summary>
    private HealthNotchesPresenter NotchesOn(string? key, float step, float maxHpToShow)
    {
        var bar = RectTransform.Create("health bar");
        bar.SceneObject.SetActive(false);
        var notch = RectTransform.Create("notch", bar).SceneObject.AddComponent<Image>();
        notch.SceneObject.SetActive(false);
        var presenter = bar.SceneObject.AddComponent<HealthNotchesPresenter>();
        presenter.step = step;
        presenter.pattern = [new HealthNotchesPresenter.Pattern { maxHpToShow = maxHpToShow, patternImage = notch }];
        presenter.maxHealthValue = key is null ? null : new NumericBinding(_model, NameId.Intern(key), PropertyType.Float);
        bar.SceneObject.SetActive(true);
        return presenter;
    }

    /// <summary>
    /// Picks the property type from the value's own type, and whatever is neither float nor int
    /// counts as Boolean. The literal therefore matters: 1500f finds the Float property
    /// "max-health", while 1500 would ask for an Integer one.
    /// </summary>
    private void Set<T>(string key, T value)
    {
        var type = value switch
        {
            float => PropertyType.Float,
            int => PropertyType.Integer,
            _ => PropertyType.Boolean,
        };
        ((IMutableProperty<T>)_model.LookupProperty(new PropertyKey(key, type))!).Value = value;
    }

    private sealed class CountingEffect : Effect
    {
        private bool _playing;

        /// <summary>
        /// Counts calls of Play, also while already playing; Stop leaves the count alone, so a test
        /// can check both after the presenter is turned off.
        /// </summary>
        public int Plays { get; private set; }

        public override bool IsPlaying => _playing;

        public override void Play()
        {
            Plays++;
            _playing = true;
        }

        public override void Stop() => _playing = false;
    }
}
