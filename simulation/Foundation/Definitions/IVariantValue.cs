namespace Vantor.Foundation;

/// <summary>A catalog global value under its slash-separated key.</summary>
public interface IVariantValue
{
    string Id { get; }
}
