using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Screens.Satchel;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>What the lobby's entries built in code share: their colours, a badge on a button's corner, and redrawing on a key's change.</summary>
internal static class LobbyEntryParts
{
    public static readonly Color Plain = new(0.22f, 0.3f, 0.45f, 1);
    public static readonly Color Badge = new(0.8f, 0.2f, 0.2f, 1);

    /// <summary>A badge standing out of the button's top right corner, clear of its caption.</summary>
    public static (RectTransform Badge, TextLabel Count) BadgeOn(RectTransform button, string name) => BadgeOn(button, name, LayoutStyle.Default.CountBadgeOutset);

    /// <summary>A badge on the button's top right corner, <paramref name="outset"/> out of it (inside when negative), and its count, reported under <paramref name="name"/>.</summary>
    public static (RectTransform Badge, TextLabel Count) BadgeOn(RectTransform button, string name, float outset)
    {
        var style = LayoutStyle.Default;
        var badge = Layout.At("badge", button, Anchor.TopRight, style.CountBadge, new Vector2(-outset, -outset));
        Widgets.Fill(badge, Badge);
        return (badge, Widgets.Label(Widgets.Stretched(name, badge), string.Empty, style.SmallFont, style.TextColor));
    }

    /// <summary>Runs <paramref name="show"/> now and whenever one of the keys the model has changes, for the screen's lifetime.</summary>
    public static void Watch(SatchelLobbyScreen screen, IViewModel model, Action show, params NameId[] keys)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(show);
        foreach (var key in keys)
        {
            IReactive? property = (IReactive?)model.GetInteger(key, required: false) ?? (IReactive?)model.GetString(key, required: false)
                ?? (IReactive?)model.GetFloat(key, required: false) ?? model.GetBoolean(key, required: false);
            if (property is not null)
            {
                screen.Lifetime.Retain(property, show);
            }
        }

        show();
    }

    public static int Int(IViewModel model, NameId key) => model.GetInteger(key, required: false)?.Value ?? 0;

    public static string Str(IViewModel model, NameId key) => model.GetString(key, required: false)?.Value ?? string.Empty;

    public static bool Bool(IViewModel model, NameId key) => model.GetBoolean(key, required: false)?.Value ?? false;
}
