namespace Veltrix.Common;

/// <summary>Converts into the empty option of any element type, so callers need not name it.</summary>
public sealed class OptionToNone
{
    public static readonly OptionToNone Instance = new();

    private OptionToNone()
    {
    }
}
