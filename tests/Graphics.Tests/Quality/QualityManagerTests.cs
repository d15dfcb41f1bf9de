/*
 * Checks QualityManager: which preset becomes current at the start, how presets and single
 * settings are stepped, and how a changed setting turns a listed preset into a derived one.
 * Initialize comes first in most tests, because it supplies the state controller that making a
 * preset current needs. Results are read from two records: Ladders.Applied has the settings
 * applied, in order, and the controller's Saves the presets saved. Tests clear Applied after their
 * set-up, so that it shows only the step under test.
 */
using TQ.QualityManager;

namespace Graphics.Tests.Quality;

public sealed class QualityManagerTests : IDisposable
{
    private readonly EngineLogCapture _log = new();
    /// <summary>
    /// As it stands it has nothing saved and gives the first preset as default, so Initialize ends
    /// on P0 unless a test sets Saved.
    /// </summary>
    private readonly MemoryStateController _controller = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_first_preset_applies_all_its_settings_in_order_and_a_switch_only_the_changed_ones()
    {
        var manager = Ladders.Build();
        manager.Initialize("hash", _controller);
        // There was no current preset to compare with, so all three settings are applied. P0 and
        // P1 differ only in B, and P1 and P2 in all three.
        Assert.Equal(["A0", "B0", "C0"], Ladders.Applied);

        Ladders.Applied.Clear();
        manager.SetCurrentPreset(manager.Presets[1]);
        Assert.Equal(["B1"], Ladders.Applied);

        Ladders.Applied.Clear();
        manager.SetCurrentPreset(manager.Presets[2]);
        Assert.Equal(["A1", "B3", "C1"], Ladders.Applied);
        // Saved before applied, on every change, the first choice included.
        Assert.Equal(["P0", "P1", "P2"], _controller.Saves);
    }

    [Fact]
    public void A_remembered_preset_wins_over_the_default_and_a_failing_lookup_falls_back_to_it()
    {
        var manager = Ladders.Build();
        // P2 is not the default, so finding it current shows that the saved preset was asked for
        // first.
        _controller.Saved = static m => m.Presets[2];
        manager.Initialize("hash", _controller);
        Assert.Equal("P2", manager.Current?.Name);
        Assert.Equal("hash", manager.Hash);

        var other = Ladders.Build();
        // Initialize catches and logs what the lookup throws, and the start goes on with the
        // default.
        _controller.Saved = static _ => throw new InvalidOperationException("unreadable");
        other.Initialize("hash", _controller);
        Assert.Equal("P0", other.Current?.Name);
        Assert.Contains("Exception: unreadable", _log.TypedLines);
    }

    /// <summary>
    /// The numbers in the settings rows are the place a setting would move to, divided by its
    /// ladder's length. Up from P0, B gives 1/4 and A 1/2, and the lowest moves; down from P2, B
    /// gives 2/4 and A 0/2, and the highest moves. A derived preset acts as if it stood just before
    /// the first: a step up lands on P0, a step down is refused. Steps past an end are refused, not
    /// cut short: B0 plus 4 would be place 4 on a ladder of places 0 to 3.
    /// </summary>
    public static TheoryData<string, string, Func<QualityManager, bool>, bool, string, string> Steps => new()
    {
        // start, operation, call, result, current settings afterwards, applied
        { "P2", "upgrade preset at the top", static m => m.UpgradePreset(), false, "A1 B3 C1", "" },
        { "P0", "upgrade preset", static m => m.UpgradePreset(), true, "A0 B1 C0", "B1" },
        { "derived", "upgrade preset from a derived one", static m => m.UpgradePreset(), true, "A0 B0 C0", "B0 C0" },
        { "P0", "downgrade preset at the bottom", static m => m.DowngradePreset(), false, "A0 B0 C0", "" },
        { "derived", "downgrade preset from a derived one", static m => m.DowngradePreset(), false, "A0 B1 C1", "" },
        { "P2", "downgrade preset", static m => m.DowngradePreset(), true, "A0 B1 C0", "A0 B1 C0" },
        { "P0", "upgrade settings: B at 0.25 beats A at 0.5", static m => m.UpgradeSettings(), true, "A0 B1 C0", "B1" },
        { "P1", "upgrade settings: a tie goes to the earlier A", static m => m.UpgradeSettings(), true, "A1 B1 C0", "A1" },
        { "P2", "downgrade settings: B at 0.5 beats A at 0", static m => m.DowngradeSettings(), true, "A1 B2 C1", "B2" },
        { "P1", "change settings by 0", static m => m.ChangeSettings(0), false, "A0 B1 C0", "" },
        { "P0", "a setting that is not flexible", static m => m.UpgradeSetting(typeof(Music)), false, "A0 B0 C0", "" },
        { "P0", "step one setting by class", static m => m.ChangeSetting<Shadows>(2), true, "A0 B2 C0", "B2" },
        { "P0", "step past the ladder's end", static m => m.ChangeSetting<Shadows>(4), false, "A0 B0 C0", "" },
        { "P0", "step a class the preset lacks", static m => m.DowngradeSetting(typeof(string)), false, "A0 B0 C0", "" },
        { "P0", "index -1", static m => m.SetCurrentPreset(-1), false, "A0 B0 C0", "" },
        { "P0", "index = preset count", static m => m.SetCurrentPreset(3), false, "A0 B0 C0", "" },
        { "P0", "index 2", static m => m.SetCurrentPreset(2), true, "A1 B3 C1", "A1 B3 C1" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Stepping_the_preset_and_its_settings(string start, string operation, Func<QualityManager, bool> call,
        bool result, string settings, string applied)
    {
        var manager = Ladders.Build();
        manager.Initialize("hash", _controller);
        if (start == "derived")
        {
            // P1 with C raised: no listed preset holds these settings.
            manager.SetCurrentPreset(manager.Presets[1]);
            manager.SetSetting(Ladders.Setting<Music>(manager, 1));
        }
        else
        {
            manager.SetCurrentPreset(manager.Presets.Find(p => p.Name == start));
        }

        var before = manager.Current;
        Ladders.Applied.Clear();
        Assert.True(result == call(manager), operation);
        Assert.Equal(settings, Ladders.Names(manager.Current));
        Assert.Equal(applied, string.Join(" ", Ladders.Applied));
        // Equal names could also come from a copy, so a refused step is checked to leave the very
        // same preset object current.
        if (!result)
        {
            Assert.Same(before, manager.Current);
        }
    }

    [Fact]
    public void Set_setting_derives_a_custom_preset_once_and_then_changes_it_in_place()
    {
        var manager = Ladders.Build();
        manager.Initialize("hash", _controller);
        var listed = manager.Presets[0];
        Ladders.Applied.Clear();

        // The current preset is a listed one, so a new preset takes the change and P0 keeps its
        // settings. Its custom data is shared by reference.
        manager.SetSetting(Ladders.Setting<Shadows>(manager, 2));
        var derived = manager.Current!;
        Assert.Equal("Custom from 'P0'", derived.Name);
        Assert.Same(listed, derived.GetSourcePreset());
        Assert.Same(listed.CustomData, derived.CustomData);
        Assert.Equal("A0 B0 C0", Ladders.Names(listed));
        Assert.Equal("A0 B2 C0", Ladders.Names(derived));
        Assert.Equal(["B2"], Ladders.Applied);

        Ladders.Applied.Clear();
        // The current preset is already a derived one, so it is changed itself and no second one
        // is derived.
        manager.SetSetting(Ladders.Setting<Resolution>(manager, 1));
        Assert.Same(derived, manager.Current);
        Assert.Equal("A1 B2 C0", Ladders.Names(derived));
        Assert.Equal(["A1"], Ladders.Applied);

        // Intruder is on no ladder of this manager, and the call throws instead of returning a
        // result.
        Assert.Throws<InvalidOperationException>(() => manager.SetSetting(new Intruder()));
    }

    [Fact]
    public void Settings_are_found_by_exact_class_or_by_kind()
    {
        var manager = Ladders.Build();
        manager.Initialize("hash", _controller);
        Assert.Equal("B0", manager.GetSettings(typeof(Shadows))?.Name);
        // The overload that takes a Type wants the exact class, so a base class finds nothing. The
        // generic one accepts subclasses and returns the first match in the preset's order, here
        // A0 before B0.
        Assert.Null(manager.GetSettings(typeof(FlexibleQualitySetting)));
        Assert.Equal("A0", manager.GetSettings<FlexibleQualitySetting>()?.Name);
        Assert.Equal("C0", manager.GetSettings<Music>()?.Name);
    }

    [Fact]
    public void A_typed_manager_mirrors_the_current_preset_before_announcing_it()
    {
        var manager = Ladders.Build<NamesManager>();
        var seen = new List<string?>();
        // The handler reads Settings during the event, so a value converted only after the
        // announcement would show up here as the previous name.
        manager.CurrentPresetChanged += () => seen.Add(manager.Settings);
        manager.Initialize("hash", _controller);
        manager.UpgradePreset();
        // ConvertFrom reads the preset's name and would fail on null, so the manager has to set
        // Settings to null without calling it.
        manager.SetCurrentPreset((Preset?)null);
        Assert.Equal(["P0", "P1", null], seen);
    }

    [Fact]
    public void An_overridden_preset_without_overrides_is_its_listed_preset_and_compares_in_any_order()
    {
        var manager = Ladders.Build();
        var p1 = manager.Presets[1];
        // Without overrides the listed object itself comes back, so code that compares presets by
        // reference still recognises it.
        Assert.Same(p1, new OverridenPreset(p1).GetPreset());
        Assert.Same(p1, new OverridenPreset(p1, manager).GetPreset());

        var a1 = Ladders.Setting<Resolution>(manager, 1);
        var c1 = Ladders.Setting<Music>(manager, 1);
        var derived = new Preset("mine", p1);
        derived.Settings[0] = a1;
        derived.Settings[2] = c1;
        // The base is found through the derived preset's source, and only settings that differ
        // from P1 become overrides: A1 and C1, but not B1.
        var overridden = new OverridenPreset(derived, manager);
        Assert.Same(p1, overridden.Preset);
        Assert.Equal([a1, c1], overridden.OverridenSettings);

        var made = overridden.GetPreset()!;
        Assert.Equal("Overriden from 'P1'", made.Name);
        // Settings kept from the base come first and the overrides follow, so the order is no
        // longer A, B, C.
        Assert.Equal("B1 A1 C1", Ladders.Names(made));
        Assert.Same(p1, made.GetSourcePreset());
        // With overrides each call builds a new preset, so a caller that needs one identity has to
        // keep the result.
        Assert.NotSame(made, overridden.GetPreset());

        var reversed = new OverridenPreset(p1);
        reversed.OverridenSettings.AddRange([c1, a1]);
        Assert.Equal(overridden, reversed);
        // Equal objects must have equal hash codes, so the hash may not depend on the order of the
        // overrides either.
        Assert.Equal(overridden.GetHashCode(), reversed.GetHashCode());

        // Two overrides against two, and each of these is found in the other list. Only a
        // comparison that counts repeats or looks both ways can tell them apart.
        var twice = new OverridenPreset(p1);
        twice.OverridenSettings.AddRange([a1, a1]);
        Assert.NotEqual(overridden, twice);
        Assert.NotEqual(overridden, new OverridenPreset(manager.Presets[0]) { OverridenSettings = { a1, c1 } });
        Assert.False(overridden.Equals(null));

        // Holding another preset forgets the overrides; the same one keeps them.
        reversed.Preset = p1;
        Assert.Equal(2, reversed.OverridenSettings.Count);
        reversed.Preset = manager.Presets[0];
        Assert.Empty(reversed.OverridenSettings);
    }

    [Fact]
    public void A_missing_document_logs_its_path_with_the_tag_and_gives_an_empty_manager()
    {
        var existing = Ladders.Build();
        // The tag is added to the end of the document's path. When loading fails, the manager
        // passed in is not handed back: the caller gets a new one without presets, hash or
        // controller.
        var manager = QualityManager.Initialize<QualityManager>("Nowhere", _controller, existing);

        Assert.Contains("Exception: Can't load TQ.QualityManager config by path 'TQ.QualityManager.ConfigNowhere'", _log.TypedLines);
        Assert.NotSame(existing, manager);
        Assert.Empty(manager.Presets);
        Assert.Null(manager.Current);
        Assert.Null(manager.StateController);
        Assert.Null(manager.Hash);
    }

    [Fact]
    public void Making_a_preset_current_needs_a_state_controller()
    {
        var manager = Ladders.Build();
        // Initialize was not called, so there is no controller to save the choice, and saving
        // comes before applying.
        Assert.Throws<InvalidOperationException>(() => manager.SetCurrentPreset(manager.Presets[0]));
    }

    private sealed class NamesManager : QualityManager<string>
    {
        /// <summary>
        /// The mirrored value is just the preset's name, which lets the event test compare plain
        /// strings.
        /// </summary>
        public override string ConvertFrom(Preset preset) => preset.Name!;
    }
}
