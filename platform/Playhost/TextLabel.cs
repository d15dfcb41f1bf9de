/*
 * Turns a string and its style settings into a single text draw command per collection pass,
 * reading the properties afresh each time so that changes show on the next pass.
 */
namespace Playhost;

/// <summary>A component that shows one text on its scene object, inside its layout rectangle.</summary>
public sealed class TextLabel : Graphic
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Line height in pixels.</summary>
    public float FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    protected internal override void Collect(DrawList list, int sequence, float alpha)
    {
        var color = Faded(Color, alpha);
        // The test uses the faded colour, so an opaque label under a zero alpha can also add
        // nothing; a plain transform has no rectangle to supply the bounds.
        if (string.IsNullOrEmpty(Text) || color.A <= 0 || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Sequence = sequence,
            Bounds = rect.ScreenRect,
            Color = color,
            Text = Text,
            FontSize = FontSize,
            Alignment = Alignment,
            PixelsPerUnit = 1,
            Source = SceneObject,
        });
    }
}
