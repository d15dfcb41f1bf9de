namespace Veltrix.Domain.Model.Profiles.Public;

/// <summary>The public id of a player's profile; kept as given.</summary>
public sealed class PublicId : StringId<PublicId>
{
    public PublicId(string id)
        : base(id, lowerCase: false)
    {
    }
}
