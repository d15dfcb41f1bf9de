/*
 * Binds applicators to properties of one view model, writes new values to those properties and
 * checks what reaches the label, image, camera or material. The tests build their target on an
 * object that starts inactive, set up the applicator fully, and only then activate it, because
 * activation is what connects the binding and applies the current value. From then on a write to
 * the model is enough to drive the target. Colour maps come from one helper, and the material test
 * also has to step the frame clock because that colour arrives late.
 */
using Playhost;
using Reactive.Applicators;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using Utility;

namespace App.Tests.Applicators;

public sealed class TextAndColorTests : FrameFixture
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so Panel.Make runs before every one of
    /// them.
    /// </summary>
    private readonly ViewModel _panel;

    public TextAndColorTests() => _panel = Panel.Make();

    /// <summary>
    /// The order of the pairs matters, since the index applicators pick by position: with ("a",
    /// black), ("b", blue), index 1 gives blue.
    /// </summary>
    private static ColorMapAsset Palette(params (string Name, Color Color)[] entries) => new()
    {
        entries = [.. entries.Select(e => new ColorMapAsset.Entry { key = e.Name, value = e.Color })],
    };

    /// <summary>
    /// The sign is added only to positive numbers and zero, so -7 reads the same with either
    /// setting. The two extremes cover the longest texts; int.MinValue also has no positive int
    /// counterpart, so it cannot be written by negating it first.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(0, true, "+0")]
    [InlineData(-7, false, "-7")]
    [InlineData(-7, true, "-7")]
    [InlineData(123, true, "+123")]
    [InlineData(int.MinValue, false, "-2147483648")]
    [InlineData(int.MaxValue, true, "+2147483647")]
    public void Integer_text_is_written_in_full_without_allocating(int value, bool positiveSign, string shown)
    {
        var o = Panel.Dormant("number");
        var label = o.AddComponent<TextLabel>();
        var applicator = o.AddComponent<LetterformIntegerApplicator>();
        applicator.positiveSign = positiveSign;
        applicator.Source = new IntegerBinding(_panel, "count");
        o.IsActive = true;
        var count = Panel.Count(_panel);
        // Warms up before measuring: int.MinValue gives the longest text, 11 characters, so
        // buffers and first-use allocations are done with. The 1 that follows appears in no case,
        // which makes the measured write a real change even when the case is int.MinValue itself.
        count.Value = int.MinValue;
        count.Value = 1;

        // The counter covers only this thread, so nothing but the write may stand between the two
        // readings. The text is compared afterwards because ToString allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        count.Value = value;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(shown, label.GetCharacters().ToString());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Any_value_text_is_the_invariant_text()
    {
        var o = Panel.Dormant("text");
        var label = o.AddComponent<TextLabel>();
        o.AddComponent<LetterformApplicator>().Source = new ValueBinding(_panel, "blend", PropertyType.Float);
        o.IsActive = true;
        Panel.Blend(_panel).Value = 0.25f;
        Assert.Equal("0.25", label.Text);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_blended_colour_clamps_its_factor(float blend, float k)
    {
        var o = Panel.Dormant("blend");
        var image = o.AddComponent<Image>();
        // The starting alpha of 0.5 must disappear in the first check, because keepAlpha is still
        // off there.
        image.Color = new Color(0, 0, 0, 0.5f);
        var applicator = o.AddComponent<GraphicColorIndexBlendApplicator>();
        applicator.colors = Palette(("a", Color.Black), ("b", new Color(0, 0, 1, 1)));
        applicator.colorIndex = new IntegerBinding(_panel, "count");
        applicator.blend = new FloatBinding(_panel, "blend");
        applicator.blendColor = new Color(1, 1, 1, 0);
        o.IsActive = true;
        // Index 1 picks (0, 0, 1, 1), blended towards (1, 1, 1, 0). With k = 0.5 that gives (0.5,
        // 0.5, 1, 0.5); in general red and green are k, blue stays 1 and alpha is 1 - k.
        Panel.Count(_panel).Value = 1;
        Panel.Blend(_panel).Value = blend;

        Assert.Equal(new Color(k, k, 1, 1 - k), image.Color);
        applicator.keepAlpha = true;
        // The extra 0.01 makes this a new value, so the colour is applied again. From 0.5, a blend
        // that wrote alpha would leave 0.49 instead of the kept 0.5.
        Panel.Blend(_panel).Value = blend + 0.01f;
        Assert.Equal(1 - k, image.Color.A, 3);
    }

    [Fact]
    public void Colour_by_index_and_name_keeps_alpha_when_asked_and_an_index_outside_the_map_warns_once()
    {
        var palette = Palette(("red", Color.Red), ("blue", Color.Blue));
        var o = Panel.Dormant("colour");
        var image = o.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.5f);
        var byIndex = o.AddComponent<GraphicColorIndexApplicator>();
        byIndex.colors = palette;
        byIndex.keepAlpha = true;
        byIndex.Source = new IntegerBinding(_panel, "count");
        o.IsActive = true;
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);

        using var log = new LogCapture();
        // The map has two entries, so 5 and 6 both miss. They are different values, so the
        // applicator runs twice, yet the colour stays and only one warning is logged.
        Panel.Count(_panel).Value = 5;
        Panel.Count(_panel).Value = 6;
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        Assert.Single(log.Lines, l => l.StartsWith("engine Warning|", StringComparison.Ordinal));

        var named = Panel.Dormant("named");
        var label = named.AddComponent<TextLabel>();
        var byName = named.AddComponent<GraphicColorNameApplicator>();
        byName.colors = palette;
        byName.Source = new ValueBinding(_panel, "name", PropertyType.String);
        named.IsActive = true;
        // Names match without regard to letter case, so "BLUE" finds "blue". A name missing from
        // the map, such as "green", leaves the last colour in place.
        Panel.Name(_panel).Value = "BLUE";
        Assert.Equal(Color.Blue, label.Color);
        Panel.Name(_panel).Value = "green";
        Assert.Equal(Color.Blue, label.Color);
    }

    [Fact]
    public void Camera_colour_falls_back_to_the_main_camera()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var o = Panel.Dormant("sky");
        var applicator = o.AddComponent<CameraColorNameApplicator>();
        applicator.colors = Palette(("night", Color.Black));
        applicator.Source = new ValueBinding(_panel, "name", PropertyType.String);
        // Written before activation, so the colour has to arrive through activation itself. The
        // applicator is given no camera and must find the one in the scene.
        Panel.Name(_panel).Value = "night";
        o.IsActive = true;
        Assert.Equal(Color.Black, camera.BackgroundColor);
    }

    [Fact]
    public void A_material_colour_is_set_one_frame_later_on_the_material_drawn_with()
    {
        var o = Panel.Dormant("glow");
        var image = o.AddComponent<Image>();
        image.Material = new Material { Name = "glow" };
        var applicator = o.AddComponent<MaterialColorNameApplicator>();
        applicator.colors = Palette(("hot", Color.Red));
        applicator.materialPropertyName = "_Tint";
        applicator.Source = new ValueBinding(_panel, "name", PropertyType.String);
        Panel.Name(_panel).Value = "hot";
        o.IsActive = true;

        // Nothing is written during activation. After the steps the material is read from the
        // image again, so the check is on whichever instance the image then holds.
        Assert.False(image.Material.HasProperty("_Tint"));
        Step(2);
        Assert.Equal(Color.Red, image.Material.GetColor("_Tint"));
    }
}
