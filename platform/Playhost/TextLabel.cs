namespace Playhost;

/// <summary>A component that shows one text on its scene object.</summary>
public sealed class TextLabel : Behaviour
{
    public string Text { get; set; } = string.Empty;
}
