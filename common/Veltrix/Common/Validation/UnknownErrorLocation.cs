/*
 * Stands for an absent location; its text "(none)" still takes part when errors are compared.
 */
namespace Veltrix.Common.Validation;

public sealed class UnknownErrorLocation : IErrorLocation
{
    public static readonly UnknownErrorLocation Instance = new();

    private UnknownErrorLocation()
    {
    }

    public override string ToString() => "(none)";
}
