using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Profiles.Public;

/// <summary>The short public data of another player, as friends and squad lists show it.</summary>
public sealed class MiniProfile
{
    public MiniProfile(PlayerId id, IReadonlyBundle attributes)
    {
        Id = id;
        Attributes = attributes;
    }

    public PlayerId Id { get; }

    public IReadonlyBundle Attributes { get; }
}
