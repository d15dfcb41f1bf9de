using Deduz;
using Playhost;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>
/// What the code-built views and popups share: the popups' sorting order, a key's text in the player's language, a
/// plain panel, label and button, and the run's report line.
/// </summary>
public static class ViewParts
{
    /// <summary>The canvas order of the code-built popups, above the screens and the tutorial's overlay.</summary>
    public const int PopupSortingOrder = 200;

    private static Action<string> _report = static _ => { };

    /// <summary>Sends the views' report lines there ("--report"); nowhere until set.</summary>
    public static void ReportTo(Action<string> report) => _report = report ?? throw new ArgumentNullException(nameof(report));

    public static void Report(string line) => _report(line);

    /// <summary>The text of a key in the player's language; the key itself without a localisation service.</summary>
    public static string Localized(string key) =>
        LocalizationServiceExtensions.LocalizedText(key);

    public static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    public static TextLabel Label(RectTransform parent, string text, float size, Color color)
    {
        var rect = RectTransform.Create("text", parent);
        rect.Stretch();
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    public static Button ButtonOn(RectTransform rect, Action click)
    {
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(click);
        return button;
    }
}
