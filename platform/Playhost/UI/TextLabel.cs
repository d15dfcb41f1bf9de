using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>A component that shows one text on its scene object, inside its layout rectangle.</summary>
public sealed class TextLabel : Graphic
{
    private string? _text = string.Empty;
    private char[] _chars = [];
    private int _length;

    /// <summary>Reading it after <see cref="SetText"/> makes the string once.</summary>
    [JsonInclude]
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? string.Empty;
            _length = 0;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> GetCharacters() => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Copies the characters into the label's own buffer; once the buffer has grown, no allocation.</summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (_text is null && characters.SequenceEqual(_chars.AsSpan(0, _length)))
        {
            return;
        }

        if (_chars.Length < characters.Length)
        {
            _chars = new char[Math.Max(characters.Length, 16)];
        }

        characters.CopyTo(_chars);
        _length = characters.Length;
        _text = null;
    }

    /// <summary>Line height in the rectangle's own units: pixels unless a layout above it is scaled.</summary>
    [JsonInclude]
    public float FontSize { get; set; } = 24;

    [JsonInclude]
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A sprite font to draw the text with; characters it lacks, and every character without one, are the host's face.</summary>
    [JsonInclude]
    public FontAsset? Font { get; set; }

    protected internal override void Collect(DrawList list, int sequence, float alpha)
    {
        var color = DrawnColor(alpha);
        if (GetCharacters().IsEmpty || color.A <= 0 || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Sequence = sequence,
            Bounds = rect.ScreenRect,
            Color = color,
            // A label set from a span draws its own buffer: a changing figure makes no string per change.
            Text = _text,
            Characters = _text is null ? _chars.AsMemory(0, _length) : default,
            // A scaled layout draws its letters to the same scale.
            FontSize = FontSize * rect.ScreenScale.Y,
            Alignment = Alignment,
            Font = Font,
            PixelsPerUnit = 1,
            Source = SceneObject,
        });
    }
}
