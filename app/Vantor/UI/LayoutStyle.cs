using Playhost;

namespace Vantor.UI;

/// <summary>
/// The one look of the code-built views: the screen they are laid out for, the gaps between and inside widgets, the
/// sizes of buttons, icons and rows, the plate colours and the font sizes. A view takes its numbers from here, so a
/// change of look is one change.
/// </summary>
public sealed record LayoutStyle
{
    public static LayoutStyle Default { get; } = new();

    /// <summary>The screen a view is laid out for; a larger or smaller window scales it (see <see cref="StyleScaler"/>).</summary>
    public Vector2 Reference { get; init; } = new(1280, 720);

    /// <summary>Between a screen's edge and what stands along it.</summary>
    public float Margin { get; init; } = 16;

    /// <summary>Between a panel's edge and what it holds.</summary>
    public float Padding { get; init; } = 10;

    /// <summary>Between two widgets side by side or one above the other.</summary>
    public float Gap { get; init; } = 12;

    /// <summary>Between two lines or rows that belong together.</summary>
    public float TightGap { get; init; } = 6;

    public Vector2 Button { get; init; } = new(200, 56);

    /// <summary>The lobby's main buttons (battle, leaderboards).</summary>
    public Vector2 LargeButton { get; init; } = new(200, 70);

    public Vector2 SmallButton { get; init; } = new(150, 48);

    /// <summary>A button inside a row or a header (rename, claim, a tab).</summary>
    public Vector2 ChipButton { get; init; } = new(100, 32);

    /// <summary>A line a player types in (a name).</summary>
    public Vector2 Field { get; init; } = new(360, 48);

    /// <summary>A popup's close cross in its plate's corner.</summary>
    public float CornerButton { get; init; } = 44;

    /// <summary>A button at the end of a list's row (a chest's drop chances, a friend's invite).</summary>
    public Vector2 RowButton { get; init; } = new(130, 32);

    /// <summary>A tab of a screen, and a button of its body under the top strip.</summary>
    public Vector2 Tab { get; init; } = new(180, 44);

    public Vector2 BodyButton { get; init; } = new(200, 44);

    /// <summary>A button on a popup plate's side (a step back or on).</summary>
    public Vector2 SideButton { get; init; } = new(110, 44);

    /// <summary>A tab's page of a tabbed screen.</summary>
    public Vector2 TabPage { get; init; } = new(820, 420);

    /// <summary>The back button of a screen, in its top-left corner.</summary>
    public Vector2 BackButton { get; init; } = new(120, 48);

    /// <summary>A currency's balance in a screen's top strip: its icon and amount.</summary>
    public float BalanceSlot { get; init; } = 180;

    /// <summary>A count on a button's corner, and how far it stands out of the corner.</summary>
    public Vector2 CountBadge { get; init; } = new(24, 18);

    public float CountBadgeOutset { get; init; } = 8;

    /// <summary>A tavern's or a league's badge standing on its own in a column.</summary>
    public float Emblem { get; init; } = 96;

    /// <summary>The game's name on the start screen, and its letters' size.</summary>
    public Vector2 Logo { get; init; } = new(600, 120);

    public float LogoFont { get; init; } = 72;

    /// <summary>A line of a screen's body that says what happened (a purchase, a search).</summary>
    public Vector2 BodyLine { get; init; } = new(700, 60);

    /// <summary>A one-line button across the middle of a screen (the current event's).</summary>
    public Vector2 Banner { get; init; } = new(300, 40);

    /// <summary>The fill of a text field a player types into.</summary>
    public Color FieldColor { get; init; } = new(0.95f, 0.95f, 0.92f, 1);

    public Color FieldTextColor { get; init; } = new(0.1f, 0.1f, 0.12f, 1);

    public float Icon { get; init; } = 24;

    public float LargeIcon { get; init; } = 32;

    public float Avatar { get; init; } = 64;

    public float Portrait { get; init; } = 110;

    /// <summary>A line of text, and a row of a list.</summary>
    public float LineHeight { get; init; } = 26;

    public float RowHeight { get; init; } = 40;

    public float BarHeight { get; init; } = 10;

    /// <summary>A bar along a row's edge, under its line.</summary>
    public float ThinBarHeight { get; init; } = 5;

    /// <summary>Between the plates of two rows of a list.</summary>
    public float RowSpacing { get; init; } = 4;

    /// <summary>A screen's top strip (see <see cref="TopBar"/>): where it starts from the top corners, its height and its buttons' width.</summary>
    public Vector2 TopBarInset { get; init; } = new(90, 40);

    public float TopBarHeight { get; init; } = 50;

    public float TopBarButton { get; init; } = 140;

    /// <summary>A popup's plate before its contents make it taller.</summary>
    public Vector2 PopupPlate { get; init; } = new(640, 340);

    /// <summary>A popup's row of buttons along its plate's bottom: their largest size, the gap between them, how high they stand.</summary>
    public Vector2 PopupButton { get; init; } = new(200, 60);

    public float PopupButtonGap { get; init; } = 16;

    public float PopupButtonsBottom { get; init; } = 50;

    /// <summary>
    /// How far above the plate's bottom its texts and items end, clear of the buttons: the buttons' top (110) and twice
    /// the gap, so a row of reward tiles does not sit on them.
    /// </summary>
    public float PopupButtonsClearance { get; init; } = 134;

    /// <summary>Between the plate's sides and its texts.</summary>
    public float PopupInset { get; init; } = 20;

    /// <summary>Where the first text of a popup's plate stands below its top.</summary>
    public float PopupFirstLine { get; init; } = 44;

    /// <summary>A button of a popup's grid of items, and the gaps between them across and down.</summary>
    public Vector2 PopupItem { get; init; } = new(180, 40);

    public Vector2 PopupItemGap { get; init; } = new(12, 10);

    /// <summary>A link of a popup's plate (a legal page, a social network), in rows under its items.</summary>
    public Vector2 PopupLink { get; init; } = new(140, 32);

    /// <summary>A button of a popup's grid that shows a picture over its caption (an avatar).</summary>
    public Vector2 PopupPicturedItem { get; init; } = new(180, 150);

    public float TitleFont { get; init; } = 30;

    public float HeadingFont { get; init; } = 24;

    public float BodyFont { get; init; } = 22;

    public float LabelFont { get; init; } = 18;

    /// <summary>The caption of a screen's button or tab.</summary>
    public float ButtonFont { get; init; } = 20;

    public float SmallFont { get; init; } = 14;

    /// <summary>The caption of a button inside a row or a header.</summary>
    public float ChipFont { get; init; } = 16;

    public Color Shade { get; init; } = new(0, 0, 0, 0.7f);

    /// <summary>A screen's panels over the stage.</summary>
    public Color PanelColor { get; init; } = new(0.1f, 0.12f, 0.18f, 0.85f);

    /// <summary>A popup's plate.</summary>
    public Color PlateColor { get; init; } = new(0.1f, 0.12f, 0.18f, 1);

    /// <summary>A button of no particular weight.</summary>
    public Color PlainColor { get; init; } = new(0.22f, 0.3f, 0.45f, 1);

    /// <summary>The button that starts what the screen is for.</summary>
    public Color GoColor { get; init; } = new(0.2f, 0.55f, 0.25f, 1);

    /// <summary>A popup's buttons.</summary>
    public Color ActionColor { get; init; } = new(0.2f, 0.45f, 0.7f, 1);

    /// <summary>The items of a popup's grid.</summary>
    public Color ItemColor { get; init; } = new(0.25f, 0.3f, 0.4f, 1);

    /// <summary>The lit check of a switch that is on.</summary>
    public Color CheckColor { get; init; } = new(0.2f, 0.6f, 0.35f, 0.8f);

    /// <summary>A short notice that a request was taken.</summary>
    public Color NoticeColor { get; init; } = new(1, 0.8f, 0.4f, 1);


    /// <summary>The chosen one of a grid's items.</summary>
    public Color ChosenColor { get; init; } = new(0.35f, 0.5f, 0.75f, 1);

    public Color BarColor { get; init; } = new(0.95f, 0.75f, 0.25f, 1);

    public Color TrackColor { get; init; } = new(0.2f, 0.2f, 0.25f, 1);

    public Color TextColor { get; init; } = Color.White;

    public Color DimTextColor { get; init; } = new(0.65f, 0.67f, 0.72f, 1);
}
