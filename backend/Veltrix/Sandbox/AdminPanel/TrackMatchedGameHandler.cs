/*
 * Raises a counter kept among the profile's attributes by reading it and writing back the value
 * plus one.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;

namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Adds one to the profile's count of matched games.</summary>
public sealed class TrackMatchedGameHandler(IProfile profile) : ICommandHandler<TrackMatchedGameCommand>
{
    public static readonly BundlePath MatchedGamesCount = "__start_games_cnt";

    public void Handle(ICommandContext context, TrackMatchedGameCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // A missing attribute reads as 0, so the first command stores 1.
        profile.Attributes.Set(MatchedGamesCount, profile.Attributes.GetInt(MatchedGamesCount, 0) + 1);
    }
}
