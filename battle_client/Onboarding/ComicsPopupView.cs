using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Content;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>
/// The opening comics' view: three pictures with their captions over a dimmed screen, paged by Next; the last page's
/// button raises "popup/close", which ends the popup. It counts its showings.
/// </summary>
public sealed class ComicsView : Behaviour
{
    public const string ArtMap = "Art/Maps/Comics";
    public const int PageCount = 3;
    public const string NextName = "next";
    public static readonly Vector2 PlateSize = new(720, 560);
    public static readonly Vector2 PictureSize = new(640, 360);
    private const float CounterWidth = 120;

    public static int Shown { get; private set; }

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }

    public Image? Picture { get; private set; }

    public TextLabel? Caption { get; private set; }

    public TextLabel? Counter { get; private set; }

    public WidgetButton? Next { get; private set; }

    public WidgetButton? Close { get; private set; }

    /// <summary>The button that moves on: Next before the last page, the closing one on it.</summary>
    public WidgetButton? Current => Page < PageCount - 1 ? Next : Close;

    /// <summary>The popup's template: a canvas above the screens holding the close event and this view.</summary>
    public static SceneObject Build()
    {
        // Scaled with the window as every code-built view is: the plate is taller than a small window's pixels.
        var canvas = Widgets.ViewCanvas("onboarding comics", ViewParts.PopupSortingOrder);
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties((Popups.Popup.CloseKey, PropertyType.Event));
        canvas.SceneObject.AddComponent<ComicsView>();
        return canvas.SceneObject;
    }

    public static string CaptionKey(int page) => "popup.comics.page." + (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Start()
    {
        Shown++;
        var close = SceneObject.GetComponent<ViewModel>()!.GetEvent(NameId.Intern(Popups.Popup.CloseKey), required: true)!;
        var root = SceneObject.Transform;
        var style = LayoutStyle.Default;
        Widgets.Backing(Widgets.Stretched("shade", root), style.Shade);
        var plate = Layout.At("plate", root, Anchor.Centre, PlateSize);
        Widgets.Backing(plate, style.PlateColor);
        // The picture and its caption down from the top; the page counter and the button along the bottom.
        var column = Layout.Column(plate, PlateSize.X - 2 * style.PopupInset, style.PopupInset, style.PopupInset);
        Picture = Widgets.Fill(column.Add("picture", PictureSize), new Color(0.3f, 0.3f, 0.35f, 1));
        Caption = Widgets.Label(column.Add("caption", style.RowHeight), string.Empty, style.HeadingFont, Color.White);
        var bottom = style.PopupInset + style.Padding;
        Counter = Widgets.Label(Layout.At("counter", plate, Anchor.BottomLeft, new Vector2(CounterWidth, style.RowHeight),
            new Vector2(2 * style.PopupInset, bottom + (style.PopupButton.Y - style.RowHeight) / 2)), string.Empty, style.LabelFont, style.DimTextColor);
        Next = Widgets.Button(Layout.At(NextName, plate, Anchor.Bottom, style.PopupButton, new Vector2(0, bottom)), ViewParts.Localized("popup.comics.next"),
            style.BodyFont, style.ActionColor, Turn);
        Close = Widgets.Button(Layout.At(Popups.Popup.CloseKey, plate, Anchor.Bottom, style.PopupButton, new Vector2(0, bottom)),
            ViewParts.Localized("popup.comics.start"), style.BodyFont, style.GoColor, close.Dispatch);
        ShowPage();
    }

    private void Turn()
    {
        if (Page < PageCount - 1)
        {
            Page++;
            ShowPage();
        }
    }

    private void ShowPage()
    {
        var art = Resources.Load<global::Utility.SpriteMapAsset>(ArtMap);
        var key = "comics/" + (Page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (art is not null && art.TryGetValue(key, out var sprite))
        {
            Picture!.Sprite = sprite;
            Picture.Color = Color.White;
        }

        Caption!.Text = ViewParts.Localized(CaptionKey(Page));
        Counter!.Text = (Page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + PageCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var last = Page == PageCount - 1;
        Next!.Rect.SceneObject.IsActive = !last;
        Close!.Rect.SceneObject.IsActive = last;
    }
}
