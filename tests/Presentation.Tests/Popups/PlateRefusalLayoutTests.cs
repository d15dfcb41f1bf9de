using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Popups.Satchel;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
using Vantor.UI;

namespace Presentation.Tests.Popups;

/// <summary>
/// A refusal a popup shows after a press (a locked character's Select) as its plate lays it out: the text's lines
/// stay inside their own box, and that box crosses no other line, item or button of the plate.
/// </summary>
public sealed class PlateRefusalLayoutTests : FrameFixture
{
    // What the drawn lines take at the least, as a share of the font size a line.
    private const float DrawnLine = 1.15f;

    private const string Locked = "This character is still locked: reach its tavern to play it.";

    public PlateRefusalLayoutTests() => CollectionContent.Register();

    public override void Dispose()
    {
        CollectionContent.Unregister();
        base.Dispose();
    }

    [Theory]
    // Items on the plate; the refusal's text (no language service here: the text stands as given).
    [InlineData(0, Locked)]
    [InlineData(6, Locked)]
    [InlineData(6, Locked + " " + Locked)]
    [InlineData(3, "Locked")]
    public void A_refusal_that_comes_later_takes_lines_of_its_own_clear_of_the_plates_lines_items_and_buttons(int items, string refusal)
    {
        var popup = Templates.Instantiate(CollectionContent.CharacterInfoAddress);
        var model = popup.GetComponent<ViewModel>()!;
        model.GetString(CharacterDataPresentationExtension.IdKey, required: true)!.Value = "knight";
        model.GetString(CharacterDataPresentationExtension.HpKey, required: true)!.Value = "120";
        var list = model.GetMutableCollection(EquipmentCollectionPresenter.EquipmentsKey, required: true)!;
        list.Insert(0, items);
        for (var i = 0; i < items; i++)
        {
            list.GetItem(i).GetString(EquipmentDataPresentationExtension.IdKey, required: true)!.Value = "item-" + i;
        }

        list.Notify();
        Step(2);
        var view = popup.GetComponent<PlateView>()!;
        Assert.Equal(items, view.Items.Count);

        model.GetString(SatchelCharacterInfoPopup.SelectRefusalKey, required: true)!.Value = refusal;
        Step(2);

        var line = Assert.Single(view.Labels, l => l.Text.Replace('\n', ' ') == refusal);
        var box = Rect(line);
        var lines = 1 + line.Text.Count(static c => c == '\n');
        var drawn = lines * line.FontSize * ((RectTransform)line.SceneObject.Transform).ScreenScale.Y * DrawnLine;
        Assert.True(box.Height >= drawn, $"{lines} lines need {drawn} but their box is {box}");
        var plate = ((RectTransform)popup.Transform.Find("plate")!).ScreenRect;
        Assert.True(box.Y >= plate.Y && box.YMax <= plate.YMax, $"the refusal {box} leaves the plate {plate}");

        var others = view.Labels.Where(l => !ReferenceEquals(l, line) && l.Text.Length > 0).Select(static l => ("line " + l.Text, Rect(l)))
            .Concat(view.Items.Select(static (b, i) => ("item " + i, b.Rect.ScreenRect)))
            .Concat(view.Buttons.Select(static b => ("button " + b.Key, b.Value.Rect.ScreenRect)))
            .ToList();
        Assert.All(others, o => Assert.False(Intersects(box, o.Item2), $"the refusal {box} lies over {o.Item1} {o.Item2}"));
        // The plate holds every item and line above its buttons.
        var buttonsTop = view.Buttons.Values.Min(static b => b.Rect.ScreenRect.Y);
        Assert.All(others.Where(static o => !o.Item1.StartsWith("button ", StringComparison.Ordinal)), o => Assert.True(o.Item2.YMax <= buttonsTop || o.Item2.Y >= buttonsTop + 1,
            $"{o.Item1} {o.Item2} reaches the buttons at {buttonsTop}"));
        PlayhostObject.Destroy(popup);
    }

    private static Rect Rect(TextLabel label) => ((RectTransform)label.SceneObject.Transform).ScreenRect;

    private static bool Intersects(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
