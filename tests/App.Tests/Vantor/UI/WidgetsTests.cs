/*
 * Checks how a WidgetSkin affects buttons built through Widgets.Button. Widgets.Use makes a skin
 * current until its scope is disposed and then restores the one before, so the tests build buttons
 * inside and outside such scopes and compare control type, caption colour and plate. RecordingSkin
 * notes its Panel calls and supplies recognisable colours.
 */
using Playhost;
using Vantor.UI;

namespace App.Tests.Vantor.UI;

public sealed class WidgetsTests : FrameFixture
{
    private static readonly Color Plate = new(0.2f, 0.4f, 0.6f, 1);

    private static Transform Parent() => Canvas.Create("canvas").SceneObject.Transform;

    private static WidgetButton Button(Transform parent) =>
        Widgets.Button("button", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 30), "Go", 14, Plate, () => { });

    [Fact]
    public void A_skin_dresses_only_what_is_built_while_it_is_used_and_the_skin_before_comes_back()
    {
        var parent = Parent();
        var outer = new RecordingSkin(new Color(1, 0, 0, 1));
        var inner = new RecordingSkin(new Color(0, 1, 0, 1));

        var plain = Button(parent);
        WidgetButton dressed, nested, after;
        using (Widgets.Use(outer))
        {
            using (Widgets.Use(inner))
            {
                // Built while both scopes are open, so only the inner skin may dress it; the outer
                // one must not record a panel for it.
                nested = Button(parent);
            }

            dressed = Button(parent);
        }

        after = Button(parent);

        Assert.Same(WidgetSkin.Plain, Widgets.Skin);
        Assert.Equal((typeof(Button), Color.White), (plain.Control.GetType(), plain.Caption.Color));
        Assert.Equal((typeof(CompositeButton), outer.Text), (dressed.Control.GetType(), dressed.Caption.Color));
        Assert.Equal(inner.Text, nested.Caption.Color);
        Assert.Equal((typeof(Button), Color.White), (after.Control.GetType(), after.Caption.Color));
        // One recorded plate per skin shows that neither was consulted for the buttons built
        // outside its own scope.
        Assert.Equal([Plate], outer.Panels);
        Assert.Equal([Plate], inner.Panels);
    }

    [Fact]
    public void A_button_that_cannot_act_dims_in_the_colours_of_the_skin_it_was_built_with()
    {
        var skin = new RecordingSkin(new Color(1, 0, 0, 1));
        WidgetButton button;
        using (Widgets.Use(skin))
        {
            button = Button(Parent());
        }

        // The scope has already ended and the plain skin is current again, so the dimmed caption
        // (0.5, 0, 0) can come only from a skin the button remembered.
        button.Interactable = false;

        Assert.Equal(skin.DimText, button.Caption.Color);
        // A composite button dims its own plate.
        Assert.Equal(Plate, button.Rect.SceneObject.GetComponent<Image>()!.Color);

        var plain = Button(Parent());
        plain.Interactable = false;
        // Setting a colour on a disabled button must not light it up: white appears as 0.55 grey
        // with an alpha of 0.8.
        plain.SetColor(new Color(1, 1, 1, 1));

        Assert.Equal(WidgetSkin.Plain.DimText, plain.Caption.Color);
        Assert.Equal(new Color(0.55f, 0.55f, 0.55f, 0.8f), plain.Rect.SceneObject.GetComponent<Image>()!.Color);
    }

    private sealed class RecordingSkin(Color text) : WidgetSkin
    {
        public List<Color> Panels { get; } = [];

        public override Color Text => text;

        public override Color DimText => new(text.R / 2, text.G / 2, text.B / 2, 1);

        /// <summary>
        /// Records the colour and leaves the image alone, so the plate colour the tests read from
        /// the image is not this skin's doing.
        /// </summary>
        public override void Panel(Image image, Color color) => Panels.Add(color);

        /// <summary>
        /// Returning a CompositeButton makes the control's type reveal whether a skin of this kind
        /// built the button.
        /// </summary>
        public override Button Button(SceneObject sceneObject, Image plate, TextLabel caption) => sceneObject.AddComponent<CompositeButton>();
    }
}
