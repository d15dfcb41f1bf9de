using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Catalog;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>
/// Readers of leaderboard catalog attributes: each adds its attribute's errors to a shared list, created on the first
/// error, and returns what could be read; they never fail.
/// </summary>
public static class CatalogRewardsExtensions
{
    /// <summary>The tag of the leaderboard's configuration blueprints; its own id's text when none is given.</summary>
    /// <summary>The leaderboard's configuration tag, its id when it names none; null after a blank one, which is registered.</summary>
    public static Tag? GetLeaderboardConfigTag(this Leaderboard leaderboard, ref List<ValidationError>? errors)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        var location = new CustomErrorLocation("Leaderboard(id=" + leaderboard.Id.Value + ")");
        var tag = leaderboard.Attributes.ShouldHasAttribute(Keys.LeaderboardConfigTagAttr, location).AsString().GetOptional()
            .StripErrorsTo(ref errors);
        var text = tag.GetOrElse(leaderboard.Id.Value);
        if (string.IsNullOrWhiteSpace(text))
        {
            ValidationErrorBuilder.AddError(ref errors, Keys.LeaderboardConfigTagAttr.Value, "A tag can't be blank", location);
            return null;
        }

        return Tag.ValueOf(text);
    }

    /// <summary>The reward's pool; none after a blank id, which is registered.</summary>
    public static Option<PoolId> GetRewardPoolId(this ItemBlueprint blueprint, ref List<ValidationError>? errors)
    {
        ArgumentNullException.ThrowIfNull(blueprint);
        var id = blueprint.ShouldHasAttribute(Keys.RewardPoolIdAttr).AsString().GetOptional().StripErrorsTo(ref errors);
        if (id.TryGetValue(out var text) && string.IsNullOrWhiteSpace(text))
        {
            ValidationErrorBuilder.AddError(ref errors, Keys.RewardPoolIdAttr.Value, "A pool id can't be blank", blueprint);
            return Option<PoolId>.None;
        }

        return id.Map(static value => new PoolId(value));
    }

    /// <summary>A positive score.</summary>
    public static Option<int> GetRewardMilestone(this ItemBlueprint blueprint, ref List<ValidationError>? errors) =>
        blueprint.ShouldHasAttribute(Keys.RewardMilestone).AsInt().Positive().GetOptional().StripErrorsTo(ref errors);

    /// <summary>Positive positions; empty when absent.</summary>
    public static IReadOnlyList<int> GetRewardPositions(this ItemBlueprint blueprint, ref List<ValidationError>? errors) =>
        blueprint.ShouldHasAttribute(Keys.RewardPosition).AsIntArray().Positive().GetOptional().StripErrorsTo(ref errors)
            .GetOrElse([]);

    public static Option<LootBox> GetRewardLootBox(this ItemBlueprint blueprint, ICatalog catalog, ref List<ValidationError>? errors) =>
        blueprint.ShouldHasAttribute(Keys.RewardLootBox).ReferToLootBox(catalog).GetOptional().StripErrorsTo(ref errors);
}
