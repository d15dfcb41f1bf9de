using Playhost;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The overlay's colours, in one place so the HUD reads as one piece.</summary>
internal static class OverlayColors
{
    public static readonly Color Bar = new(0.05f, 0.06f, 0.09f, 0.78f);
    public static readonly Color Panel = new(0.07f, 0.08f, 0.12f, 0.86f);
    public static readonly Color Popup = new(0.1f, 0.11f, 0.16f, 0.96f);
    public static readonly Color Screen = new(0.03f, 0.04f, 0.07f, 0.9f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.97f, 1);
    public static readonly Color Ink = new(0.08f, 0.07f, 0.05f, 1);
    public static readonly Color Dim = new(0.65f, 0.67f, 0.72f, 1);
    public static readonly Color Gold = new(1, 0.84f, 0.3f, 1);
    public static readonly Color Crystal = new(0.55f, 0.8f, 1, 1);
    public static readonly Color Health = new(0.82f, 0.2f, 0.22f, 1);
    public static readonly Color Stamina = new(0.95f, 0.72f, 0.2f, 1);
    public static readonly Color Track = new(0.18f, 0.19f, 0.24f, 1);
    public static readonly Color Button = new(0.22f, 0.26f, 0.38f, 1);
    public static readonly Color Locked = new(0.3f, 0.45f, 0.6f, 1);
    public static readonly Color Ready = new(0.2f, 0.55f, 0.28f, 1);
    public static readonly Color Danger = new(0.55f, 0.18f, 0.16f, 1);
    public static readonly Color Upgrade = new(0.45f, 0.9f, 0.45f, 1);
    public static readonly Color Buff = new(0.2f, 0.45f, 0.25f, 1);
    public static readonly Color Debuff = new(0.5f, 0.18f, 0.2f, 1);
    public static readonly Color Plain = new(0.32f, 0.33f, 0.38f, 1);
    public static readonly Color Victory = new(1, 0.84f, 0.3f, 1);
    public static readonly Color Defeat = new(0.9f, 0.35f, 0.32f, 1);
}

/// <summary>Builders of the overlay's widgets: rectangles placed by anchors, labels, bars and buttons.</summary>
internal static class OverlayWidgets
{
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
        Dress(image, color);
        return image;
    }

    /// <summary>A fill that takes the presses on it, so they do not reach what lies below.</summary>
    public static Image Backing(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        Dress(image, color);
        return image;
    }

    // With the art a fill is a sliced panel; a full-window screen stays a flat shade.
    private static void Dress(Image image, Color color)
    {
        if (color != OverlayColors.Screen)
        {
            HudArt.Panel(image);
        }
    }

    /// <summary>A stretched fill under <paramref name="parent"/> that lets pointers through.</summary>
    public static Image Fill(string name, Transform parent, Color color) => Fill(Stretched(name, parent), color);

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

    public static OverlayButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        float fontSize, Color color, Action clicked)
    {
        var rect = Place(name, parent, anchor, position, size);
        var image = Backing(rect, color);
        var text = Label(Stretched("caption", rect), caption, fontSize, OverlayColors.Text);
        var button = HudArt.Button(rect.SceneObject, image, text);
        button.OnClick.AddListener(clicked);
        return new OverlayButton(rect, image, text, button, color);
    }

    /// <summary>A bar with a fill from the left and a number text over it.</summary>
    public static OverlayBar Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var rect = Place(name, parent, anchor, position, size);
        var track = Fill(rect, OverlayColors.Track);
        var fillImage = Fill("fill", rect, color);
        HudArt.Bar(track, fillImage);
        var fill = fillImage.RectTransform;
        var text = Label(Stretched("value", rect), string.Empty, fontSize, OverlayColors.Text);
        return new OverlayBar(rect, fill, text);
    }
}

/// <summary>A button of the overlay; a button that cannot act shows dimmed.</summary>
internal sealed class OverlayButton(RectTransform rect, Image image, TextLabel caption, Button button, Color color)
{
    public RectTransform Rect { get; } = rect;

    public TextLabel Caption { get; } = caption;

    public Button Control { get; } = button;

    public Color Color { get; private set; } = color;

    public bool Interactable
    {
        get => Control.Interactable;
        set
        {
            Control.Interactable = value;
            Show();
        }
    }

    public void SetColor(Color color)
    {
        Color = color;
        Show();
    }

    public void SetActive(bool active) => Rect.SceneObject.IsActive = active;

    private void Show()
    {
        var c = Color;
        // A composite button dims its own plate when it cannot act.
        image.Color = Control.Interactable || Control is Vantor.UI.CompositeButton ? c : new Color(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A * 0.8f);
        Caption.Color = Control.Interactable ? OverlayColors.Text : OverlayColors.Dim;
    }
}

/// <summary>A filled bar: the fill's right anchor is the value's share of the maximum, unless something else eases it there.</summary>
internal sealed class OverlayBar(RectTransform rect, RectTransform fill, TextLabel text)
{
    private int _value;
    private int _max;

    public RectTransform Rect { get; } = rect;

    public RectTransform Fill { get; } = fill;

    public TextLabel Text { get; } = text;

    /// <summary>On: the bar writes its number only and leaves its fill to whoever eases it.</summary>
    public bool EasedFill { get; set; }

    public int Value => _value;

    public int Max => _max;

    public void SetValue(int value) => Show(value, _max);

    public void SetMax(int max) => Show(_value, max);

    private void Show(int value, int max)
    {
        _value = value;
        _max = max;
        if (!EasedFill)
        {
            var share = max > 0 ? Math.Clamp((float)value / max, 0, 1) : 0;
            Fill.AnchorMax = new Vector2(share, 1);
        }

        NumberText.Pair(Text, default, value, " / ", max);
    }
}
