using Playhost;

namespace Vantor.UI;

/// <summary>A button of the widget kit; a button that cannot act shows dimmed.</summary>
public sealed class WidgetButton(RectTransform rect, Image image, TextLabel caption, Button button, Color color, Color text, Color dimText)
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
        image.Color = Control.Interactable || Control is CompositeButton ? c : new Color(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A * 0.8f);
        Caption.Color = Control.Interactable ? text : dimText;
    }
}
