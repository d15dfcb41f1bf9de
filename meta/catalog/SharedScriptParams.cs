namespace Vantor.Meta.Model.Catalog;

/// <summary>One thread's named parameters of scripted values, cleared and refilled for every evaluation.</summary>
public sealed class SharedScriptParams
{
    public Dictionary<string, object?> Args { get; } = new(4, StringComparer.Ordinal);

    public CustomMathContext CustomMath { get; } = new();
}
