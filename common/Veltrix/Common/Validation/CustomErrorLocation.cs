/*
 * Wraps a fixed text as a location; error equality compares that text.
 */
namespace Veltrix.Common.Validation;

public sealed class CustomErrorLocation(string location) : IErrorLocation
{
    public override string ToString() => location;
}
