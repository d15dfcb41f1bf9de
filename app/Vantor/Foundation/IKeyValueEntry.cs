namespace Vantor.Foundation;

/// <summary>Marks a keyed entry of an authored table (a colour style, a map reference).</summary>
public interface IKeyValueEntry
{
}
