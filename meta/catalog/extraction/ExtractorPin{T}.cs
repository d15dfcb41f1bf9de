namespace QorPlay.Catalog.Extraction;

/// <summary>
/// A position in the extraction's shared error list; <typeparamref name="T"/> only labels what the pin guards.
/// </summary>
public readonly struct ExtractorPin<T>
{
    public ExtractorPin(int errorOffset) => ErrorOffset = errorOffset;

    public int ErrorOffset { get; }
}
