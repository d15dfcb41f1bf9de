/*
 * Exercises the attributes that present a property of an edited object as a preset, a quality
 * setting or a plain value. Each mark under test comes from Marked, which fills a fresh Edited,
 * reads the attribute off the named property by reflection and initialises it against a quality
 * manager from Ladders. From then on the mark and the object are two views of one stored value, so
 * a test writes through one and checks the other.
 */
using System.Reflection;
using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.Attributes;
using TQ.QualityManager.Implementations;

namespace Graphics.Tests.Quality;

public sealed class ViewAttributeTests : IDisposable
{
    // The settings the tests apply are this host's.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, "P1", 1)]
    [InlineData(3, null, 3)]
    [InlineData(-1, null, -1)]
    public void A_position_mark_holds_the_preset_at_its_position_or_nothing(int stored, string? held, int value)
    {
        // Position 1 finds P1. Positions 3 and -1 find no preset, so Preset is null, yet Value
        // still returns the stored number unchanged.
        var (mark, edited) = Marked<PresetIndexViewAttribute>(nameof(Edited.PresetIndex), e => e.PresetIndex = stored);
        Assert.Equal(held, mark.Preset?.Name);
        Assert.Equal(value, mark.Value);

        mark.Preset = mark.QualityManager!.Presets[2];
        Assert.Equal(2, edited.PresetIndex);
        // A preset the manager does not list has no position, so -1 is stored instead of the write
        // being ignored, which would leave 2.
        mark.Preset = new Preset("stranger");
        Assert.Equal(-1, edited.PresetIndex);
    }

    [Fact]
    public void A_setting_position_mark_reads_the_ladder_of_its_class()
    {
        // The type given in the property's attribute picks the ladder, and the stored 3 then picks
        // B3 from it.
        var (mark, edited) = Marked<QualitySettingIndexViewAttribute>(nameof(Edited.ShadowsIndex), e => e.ShadowsIndex = 3);
        Assert.Equal(["B0", "B1", "B2", "B3"], mark.Settings.Select(static s => s.Name));
        Assert.Equal("B3", mark.Setting?.Name);
        mark.Setting = mark.Settings[1];
        Assert.Equal(1, edited.ShadowsIndex);
        Assert.Equal(1, mark.Value);
    }

    [Fact]
    public void A_name_mark_holds_the_first_of_its_name_or_nothing_and_stores_the_name_written()
    {
        var (mark, edited) = Marked<PresetNameViewAttribute>(nameof(Edited.PresetName), e => e.PresetName = "P9");
        Assert.Null(mark.Preset);
        Assert.Equal("P9", mark.Value);
        mark.Preset = mark.QualityManager!.Presets[1];
        Assert.Equal("P1", edited.PresetName);
        mark.Preset = null;
        Assert.Null(edited.PresetName);

        var (settingMark, _) = Marked<QualitySettingNameViewAttribute>(nameof(Edited.MusicName), e => e.MusicName = "C1");
        // Checked by reference, because comparing names could not tell two settings of the same
        // name apart.
        Assert.Same(Ladders.Setting<Music>(settingMark.QualityManager!, 1), settingMark.Setting);
    }

    [Fact]
    public void Value_marks_read_and_write_their_property()
    {
        var (popup, edited) = Marked<IntPopupViewAttribute>(nameof(Edited.Fps), e => e.Fps = 30);
        Assert.Equal(["30", "60"], popup.Descriptions);
        Assert.Equal(30, popup.Value);
        popup.Value = 60;
        Assert.Equal(60, edited.Fps);
        Assert.Equal(["slow", "fast"], new IntPopupViewAttribute([30, 60], ["slow", "fast"]).Descriptions);

        var (slider, _) = Marked<FloatSliderViewAttribute>(nameof(Edited.Scale), e => e.Scale = 0.75f);
        Assert.Equal((0.5f, 1f, 0.75f), (slider.MinValue, slider.MaxValue, slider.Value));

        // Initialize replaces the null list with an empty one and stores it in the object, so the
        // mark and the object share one list.
        var (list, listed) = Marked<PresetsListView>(nameof(Edited.Supported), e => e.Supported = null);
        Assert.Empty(listed.Supported!);
        Assert.Same(listed.Supported, list.SupportedPresets);
        Assert.Equal("TreeEditor.Trash", PresetsListView.DeleteIcon);
    }

    private static (T Mark, Edited Edited) Marked<T>(string property, Action<Edited> fill) where T : CustomPropertyViewAttribute
    {
        // The object is filled before Initialize runs; filling it afterwards would overwrite what
        // Initialize stores, such as the new list in Supported.
        var edited = new Edited();
        fill(edited);
        var info = typeof(Edited).GetProperty(property)!;
        var mark = info.GetCustomAttribute<T>()!;
        mark.Initialize(info, edited, Ladders.Build());
        return (mark, edited);
    }

    /// <summary>
    /// Marked looks these properties up with GetProperty, which finds only public ones by default,
    /// and T must match the attribute on the property named.
    /// </summary>
    private sealed class Edited
    {
        [PresetIndexView]
        public int PresetIndex { get; set; }

        [QualitySettingIndexView(typeof(Shadows))]
        public int ShadowsIndex { get; set; }

        [PresetNameView]
        public string? PresetName { get; set; }

        [QualitySettingNameView(typeof(Music))]
        public string? MusicName { get; set; }

        [IntPopupView([30, 60])]
        public int Fps { get; set; }

        [FloatSliderView(0.5f, 1f)]
        public float Scale { get; set; }

        [PresetsListView]
        public List<string>? Supported { get; set; }
    }
}
