/*
 * Tests view and expectation attributes as plain objects, without reflection over decorated
 * members. A view attribute reads and writes its target through a ValueContainer, so Initialize
 * has to come before Value is used.
 */
using TQ.AssetValidation;
using TQ.Common.Playhost.Attributes;
using TQ.Common.Utils;

namespace Common.Tests.TQ.Common.Playhost;

public sealed class AttributeTests
{
    private sealed class Settings
    {
        public int Quality = 2;
    }

    [Fact]
    public void Popup_without_descriptions_describes_values_by_their_decimal_text()
    {
        // Without descriptions, each value's text stands in for it at the same index.
        var popup = new IntPopupViewAttribute([1, 2, 4]);
        Assert.Equal(["1", "2", "4"], popup.Descriptions);
    }

    [Fact]
    public void View_value_goes_through_its_container()
    {
        var settings = new Settings();
        var slider = new IntSliderViewAttribute(0, 10, 1);
        // Binds the slider to the field and keeps the settings object as Context. Setting Value to
        // 7 therefore changes the object itself, not a copy.
        slider.Initialize(ValueContainer.Create(settings, nameof(Settings.Quality)), settings);

        Assert.Equal(2, slider.Value);
        slider.Value = 7;

        Assert.Equal(7, settings.Quality);
        Assert.Same(settings, slider.Context);
    }

    [Fact]
    public void Expectations_default_to_error_severity()
    {
        Assert.Equal(Severity.Error, new ExpectNotNullAttribute().Severity);
        // The severity set in the initializer replaces the default Error, while the constructor
        // arguments give the inclusive-looking pair Min and Max in that order.
        var length = new ExpectCollectionLengthAttribute(1, 3) { Severity = Severity.Warning };
        Assert.Equal((1, 3, Severity.Warning), (length.Min, length.Max, length.Severity));
    }
}
