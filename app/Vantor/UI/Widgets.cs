using Playhost;

namespace Vantor.UI;

/// <summary>
/// The widget kit of every screen built in code: rectangles placed by anchors, panels, labels, tags, lines of text,
/// buttons and toggles; lists are <see cref="WidgetList"/>. What the kit builds is dressed by the current
/// <see cref="WidgetSkin"/> (plain unless a screen sets its art with <see cref="Use"/> while it builds).
/// </summary>
/// <remarks>
/// A screen or popup is three pieces: a view-model table (the keys its view model holds and their types), a builder
/// that puts its objects together with this kit and attaches the table, and a presenter that binds the table to
/// them; the presenter's template is registered by address in the screen or popup map, which is how it is opened.
/// Panels of a large screen are builders of their own, each given the rectangle it fills.
/// </remarks>
public static class Widgets
{
    /// <summary>How what is built now in the current host is dressed; plain outside a screen's <see cref="Use"/>.</summary>
    public static WidgetSkin Skin => Dressing.Skin;

    // Each host dresses its own screens: one building in another host never takes this one's skin.
    private static Dressed Dressing => Host.Current.Service(static () => new Dressed());

    /// <summary>Dresses what is built until the returned scope ends, then the skin before comes back.</summary>
    public static IDisposable Use(WidgetSkin skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        var dressing = Dressing;
        var previous = dressing.Skin;
        dressing.Skin = skin;
        return new Scope(dressing, previous);
    }

    /// <summary>
    /// The canvas of a code-built screen or popup: it takes pointers and is scaled with the window so the style's
    /// reference size always fits (see <see cref="StyleScaler"/>).
    /// </summary>
    public static Canvas ViewCanvas(string name, int sortingOrder = 0)
    {
        var canvas = Canvas.Create(name, sortingOrder);
        canvas.SceneObject.AddComponent<StyleScaler>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle of a fixed size at an anchor of its parent; the pivot sits on the anchor.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static RectTransform Stretched(string name, Transform parent)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        return rect;
    }

    /// <summary>A plain fill that lets pointers through to what lies below.</summary>
    public static Image Fill(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        Skin.Panel(image, color);
        return image;
    }

    /// <summary>A fill that takes the presses on it, so they do not reach what lies below.</summary>
    public static Image Backing(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        Skin.Panel(image, color);
        return image;
    }

    /// <summary>A stretched fill under <paramref name="parent"/> that lets pointers through.</summary>
    public static Image Fill(string name, Transform parent, Color color) => Fill(Stretched(name, parent), color);

    /// <summary>A text that lets pointers through.</summary>
    public static TextLabel Label(RectTransform rect, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    public static TextLabel Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Label(Place(name, parent, anchor, position, size), text, fontSize, color, alignment);

    /// <summary>A plain fill with a text across it, such as a chip or a mark; pointers pass through both.</summary>
    public static (Image Fill, TextLabel Text) Tag(RectTransform rect, Color color, string text, float fontSize, Color textColor) =>
        (Fill(rect, color), Label(Stretched("text", rect), text, fontSize, textColor));

    /// <summary>Labels of one look, "line 0" and on, stacked downwards from <paramref name="first"/> one line apart.</summary>
    public static void Lines(TextLabel[] lines, Transform parent, Vector2 first, float width, float lineHeight, float fontSize, Color color)
    {
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = Label("line " + i, parent, new Vector2(0, 1), new Vector2(first.X, first.Y - i * lineHeight), new Vector2(width, lineHeight),
                string.Empty, fontSize, color, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>A button on a backing of <paramref name="color"/> with a caption in the skin's text colour across it.</summary>
    public static WidgetButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        float fontSize, Color color, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(clicked);
        return Button(Place(name, parent, anchor, position, size), caption, fontSize, color, clicked);
    }

    /// <summary>A button over a rectangle the layout placed.</summary>
    public static WidgetButton Button(RectTransform rect, string caption, float fontSize, Color color, Action clicked)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(clicked);
        var skin = Skin;
        var image = Backing(rect, color);
        var text = Label(Stretched("caption", rect), caption, fontSize, skin.Text);
        var button = skin.Button(rect.SceneObject, image, text);
        button.OnClick.AddListener(clicked);
        return new WidgetButton(rect, image, text, button, color, skin.Text, skin.DimText);
    }

    /// <summary>A toggle on a backing of <paramref name="color"/>: its check is a fill of <paramref name="checkColor"/>, off at first.</summary>
    public static (Toggle Toggle, TextLabel Caption) Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, float fontSize, Color color, Color checkColor, Action<bool> changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        return Toggle(Place(name, parent, anchor, position, size), caption, fontSize, color, checkColor, changed);
    }

    /// <summary>A toggle over a rectangle the layout placed, off at first.</summary>
    public static (Toggle Toggle, TextLabel Caption) Toggle(RectTransform rect, string caption, float fontSize, Color color, Color checkColor, Action<bool> changed)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(changed);
        Backing(rect, color);
        var check = Fill("on", rect, checkColor);
        var text = Label(Stretched("caption", rect), caption, fontSize, Skin.Text);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(on => changed(on));
        return (toggle, text);
    }

    private sealed class Dressed
    {
        public WidgetSkin Skin = WidgetSkin.Plain;
    }

    private sealed class Scope(Dressed dressing, WidgetSkin previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                dressing.Skin = previous;
            }
        }
    }
}
