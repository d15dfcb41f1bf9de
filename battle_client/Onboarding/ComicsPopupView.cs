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
        var canvas = Canvas.Create("onboarding comics", ViewParts.PopupSortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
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
        Widgets.Backing(Widgets.Stretched("shade", root), new Color(0, 0, 0, 0.7f));
        var plate = Widgets.Place("plate", root, new Vector2(0.5f, 0.5f), Vector2.Zero, PlateSize);
        Widgets.Backing(plate, new Color(0.1f, 0.12f, 0.18f, 0.96f));
        Picture = Widgets.Fill(Widgets.Place("picture", plate, new Vector2(0.5f, 1), new Vector2(0, -30), PictureSize), new Color(0.3f, 0.3f, 0.35f, 1));
        Caption = Widgets.Label("caption", plate, new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(PlateSize.X - 40, 40), string.Empty, 24,
            Color.White);
        Counter = Widgets.Label("counter", plate, new Vector2(0, 0), new Vector2(40, 40), new Vector2(120, 40), string.Empty, 20,
            new Color(0.7f, 0.75f, 0.85f, 1));
        var blue = new Color(0.2f, 0.45f, 0.7f, 1);
        Next = Widgets.Button(NextName, plate, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 60), ViewParts.Localized("popup.comics.next"),
            22, blue, Turn);
        Close = Widgets.Button(Popups.Popup.CloseKey, plate, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 60),
            ViewParts.Localized("popup.comics.start"), 22, new Color(0.24f, 0.6f, 0.3f, 1), close.Dispatch);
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
