namespace Veltrix.Domain.Model;

/// <summary>A locale name; stored lower-cased.</summary>
public sealed class Locale : StringId<Locale>
{
    public Locale(string id)
        : base(id, lowerCase: true)
    {
    }
}
