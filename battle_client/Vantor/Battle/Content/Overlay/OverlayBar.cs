using Playhost;
using Vantor.UI;

namespace Vantor.Battle.Content.Overlay;

/// <summary>A filled bar: the fill's right anchor is the value's share of the maximum, unless something else eases it there.</summary>
internal sealed class OverlayBar(RectTransform rect, RectTransform fill, TextLabel text)
{
    private int _value;
    private int _max;

    /// <summary>A bar with a fill from the left and a number text over it.</summary>
    public static OverlayBar Build(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize) =>
        Build(Widgets.Place(name, parent, anchor, position, size), color, fontSize);

    /// <summary>A bar over a rectangle the kit placed.</summary>
    public static OverlayBar Build(RectTransform rect, Color color, float fontSize)
    {
        var track = Widgets.Fill(rect, OverlayColors.Track);
        var fillImage = Widgets.Fill("fill", rect, color);
        HudArt.Bar(track, fillImage);
        var fill = fillImage.RectTransform;
        var text = Widgets.Label(Widgets.Stretched("value", rect), string.Empty, fontSize, OverlayColors.Text);
        return new OverlayBar(rect, fill, text);
    }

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
