namespace Veltrix.Common;

/// <summary>The single object that stands for "no value".</summary>
public sealed class Unit
{
    public static readonly Unit Instance = new();

    private Unit()
    {
    }
}
