/*
 * Turns three events of the overlay's view model into short texts shown through a shared
 * FloatingTextPool. AddTo builds the pool and hands over the overlay while the object is off, then
 * enabling it subscribes the handlers and disabling it releases them. Each handler picks a text
 * and a colour and passes them to Show, which stacks the new text above those still in flight.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.ViewDefinitions;
using Vantor.Foundation;
using Color = Playhost.Color;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The floating notifications of the overlay: not enough gold, not enough crystals, and an item that reached
/// its last merge; each slides in, then rises and fades in the upper middle of the screen, one above the other when
/// they overlap.
/// </summary>
public sealed class FloatingNotifications : Behaviour
{
    public const string NotEnoughGoldText = "Not enough gold";
    public const string NotEnoughCrystalsText = "Not enough crystals";
    /// <summary>
    /// Serves as both the height of a text's box and the step between stacked texts, so the two
    /// change together.
    /// </summary>
    public const float LineHeight = 40;

    private static readonly Color GoldColor = new(1f, 0.82f, 0.3f, 1);
    private static readonly Color CrystalsColor = new(0.45f, 0.85f, 1f, 1);

    public ViewModelBase? overlay;
    public FloatingTextPool? pool;

    private readonly DisposableCollection _lifetime = new(3);
    private Action? _onGold;
    private Action? _onCrystals;
    private Action? _onMerge;

    public static FloatingNotifications AddTo(RectTransform layer, ViewModelBase overlay)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var rect = RectTransform.Create("floating notifications", layer);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.68f);
        rect.SizeDelta = new Vector2(560, LineHeight);
        rect.SceneObject.IsActive = false;
        var notifications = rect.SceneObject.AddComponent<FloatingNotifications>();
        notifications.overlay = overlay;
        notifications.pool = FloatingTextPool.AddTo(rect, "notification texts", 4, new Vector2(560, LineHeight), 26, 56, 1.8f);
        // Set up once per label, since the pool reuses these four views for every notification.
        foreach (var label in notifications.pool.Labels)
        {
            HudMotion.SlideIn(label.RectTransform);
        }

        rect.SceneObject.IsActive = true;
        return notifications;
    }

    /// <summary>The merge notification's text: the item and its rarity.</summary>
    public static string MergeText(string? name, string? rarity) =>
        string.IsNullOrEmpty(rarity) || rarity == nameof(Rarity.None)
            ? string.Concat(name, " is fully merged")
            : string.Concat(name, " (", rarity, ") is fully merged");

    protected override void OnEnable()
    {
        // Dropping earlier subscriptions first keeps a repeated enable from showing each
        // notification twice.
        _lifetime.Release();
        if (overlay is null)
        {
            return;
        }

        // The delegates are created on the first enable and reused on later ones.
        _onGold ??= () => Show(NotEnoughGoldText, GoldColor);
        _onCrystals ??= () => Show(NotEnoughCrystalsText, CrystalsColor);
        _onMerge ??= OnMerge;
        _lifetime.Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.NotEnoughGoldPath), required: false), _onGold)
            .Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.NotEnoughCrystalsPath), required: false), _onCrystals)
            .Retain(overlay.GetEvent(NameId.Intern(PresentationNotificationsSystem.MergeEventPath), required: false), _onMerge);
    }

    protected override void OnDisable() => _lifetime.Release();

    private void OnMerge()
    {
        // The event brings no data, so the item and rarity are read from the overlay when it
        // fires; both must be set before the event is raised.
        var name = overlay?.GetString(NameId.Intern(PresentationNotificationsSystem.MergeIdPath), required: false)?.Value;
        var rarity = overlay?.GetString(NameId.Intern(PresentationNotificationsSystem.MergeRarityPath), required: false)?.Value;
        // Names are matched by exact case, and an unknown, missing or None rarity gives white. The
        // text is decided separately, so an unknown rarity still appears in brackets.
        var color = Enum.TryParse<Rarity>(rarity, ignoreCase: false, out var parsed) && parsed != Rarity.None
            ? SatchelViewTemplates.RarityColor(parsed)
            : Color.White;
        Show(MergeText(name, rarity), color);
    }

    private void Show(string text, Color color)
    {
        // Playing is read before the pool starts this text, so it counts only the others: with two
        // in flight the new one starts at 2 * 40 = 80, and with none at 0.
        if (pool is not null)
        {
            // A notice raised while others still rise starts above them.
            pool.Show(text, color, new Vector2(0, pool.Playing * LineHeight));
        }
    }
}
