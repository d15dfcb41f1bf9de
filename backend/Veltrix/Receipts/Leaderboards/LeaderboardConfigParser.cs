/*
 * Turns the item blueprints that share one tag into a leaderboard configuration, or into the list
 * of problems that prevent it. Parse offers each blueprint to three readers, which append what
 * they recognise to the shared target, pool and reward lists and what is wrong to a shared error
 * list. Checks across blueprints come after that scan, because a reward may be met before the pool
 * it names. They run in two stages: references and duplicates first, then missing parts, and the
 * second stage is reached only with no errors so far.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Catalog;

namespace Veltrix.Receipts.Leaderboards;

/// <summary>Reads the blueprints of one configuration tag: targets, pools and rewards, collecting every error.</summary>
public static class LeaderboardConfigParser
{
    /// <summary>
    /// Names both attributes in one error, since supplying either of them would satisfy the rule.
    /// </summary>
    private static readonly string MilestoneOrPosition = Keys.RewardMilestone.Value + "/" + Keys.RewardPosition.Value;

    public static Validated<LeaderboardConfig> Parse(ICatalog catalog, Tag configTag)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(configTag);
        // Rewards are kept as a list of pairs, not a dictionary, so pools stay in the order their
        // first reward was read and each pool's rewards stay in blueprint order.
        var targets = new List<LeaderboardTarget>();
        var pools = new List<LeaderboardPool>();
        var rewards = new List<KeyValuePair<PoolId, List<LeaderboardReward>>>();
        // Stays null until the first problem, so a null check is the test for success throughout.
        List<ValidationError>? errors = null;
        foreach (var blueprint in catalog.FindItemBlueprints(configTag))
        {
            // A blueprint can be a target, a pool and a reward at once: every reader runs.
            var target = TryParseTarget(blueprint, targets, ref errors);
            var pool = TryParsePool(blueprint, pools, ref errors);
            var reward = TryParseReward(blueprint, catalog, rewards, ref errors);
            if (!target && !pool && !reward)
                ValidationErrorBuilder.AddError(ref errors, Keys.TargetPointsSourceAttr.Value, "Unknown configuration blueprint: it is tagged '" + configTag.Value + "' but is no target, pool or reward", blueprint);
        }

        // Needs the complete pool list, so it can't move into the loop above.
        ValidateRewards(pools, rewards, ref errors);
        // Stops before the checks for missing parts: a target or pool that failed to read would
        // otherwise also be reported as absent.
        if (errors is not null)
            return errors;

        var location = new CustomErrorLocation("config_tag=" + configTag.Value);
        // Told at the leaderboard that names the configuration, by its tag.
        if (targets.Count == 0)
            ValidationErrorBuilder.AddError(ref errors, Keys.LeaderboardConfigTagAttr.Value, "There are no targets in leaderboard configuration '" + configTag.Value + "': no item tagged so has a " + Keys.TargetPointsSourceAttr.Value, location);
        if (pools.Count == 0)
            ValidationErrorBuilder.AddError(ref errors, Keys.LeaderboardConfigTagAttr.Value, "There are no pools in leaderboard configuration '" + configTag.Value + "': no item tagged so has a " + Keys.PoolConditionAttr.Value, location);
        foreach (var pool in pools)
        {
            // A pool must have at least one reward; with pools A and B and rewards naming only A,
            // the error is placed at B's blueprint.
            if (!rewards.Exists(pair => pair.Key.Equals(pool.Id)))
                ValidationErrorBuilder.AddError(ref errors, Keys.PoolConditionAttr.Value, "There are not rewards for pool '" + pool.Id.Value + "': no item tagged '" + configTag.Value + "' names it in its " + Keys.RewardPoolIdAttr.Value, pool.Location);
        }

        if (errors is not null)
            return errors;
        return new LeaderboardConfig(
            targets,
            pools,
            [.. rewards.Select(static pair => KeyValuePair.Create(pair.Key, (IReadOnlyList<LeaderboardReward>)pair.Value))]);
    }

    /// <summary>
    /// The points source alone makes a blueprint a target. Its whole attribute bundle is kept with
    /// the target, and a value that can't be read as text leaves an error and no target.
    /// </summary>
    private static bool TryParseTarget(ItemBlueprint blueprint, List<LeaderboardTarget> targets, ref List<ValidationError>? errors)
    {
        var source = blueprint.ShouldHasAttribute(Keys.TargetPointsSourceAttr).AsString().GetOptional().StripErrorsTo(ref errors);
        if (!source.TryGetValue(out var text))
            return false;
        targets.Add(new LeaderboardTarget(text, blueprint.Attributes));
        return true;
    }

    /// <summary>
    /// Returns whether the blueprint is a pool, not whether it is valid. A pool with broken
    /// subgroups is still added: the errors already fail the parse, and its rewards are not then
    /// reported as naming an unknown pool.
    /// </summary>
    private static bool TryParsePool(ItemBlueprint blueprint, List<LeaderboardPool> pools, ref List<ValidationError>? errors)
    {
        var condition = blueprint.ShouldHasAttribute(Keys.PoolConditionAttr).AsString().GetOptional().StripErrorsTo(ref errors);
        if (!condition.TryGetValue(out var poolCondition))
            return false;

        var subgroups = new List<PoolSubgroup>();
        // Each bundle is either the pool's own or one subgroup. A bundle with an id and a size but
        // no condition gives one error; a bundle with none of the three gives three.
        foreach (var bundle in blueprint.AttributesList)
        {
            var id = bundle.GetOptional(Keys.SubgroupIdAttr);
            var size = bundle.GetOptional(Keys.SubgroupSizeAttr);
            var subgroupCondition = bundle.GetOptional(Keys.SubgroupConditionAttr);
            // The pool's own bundle has a condition and nothing of a subgroup.
            if (subgroupCondition.IsExists && id.IsEmpty && size.IsEmpty)
                continue;
            if (id.IsEmpty)
                ValidationErrorBuilder.AddError(ref errors, Keys.SubgroupIdAttr.Value, "Subgroup Id required", blueprint);
            if (size.IsEmpty)
                ValidationErrorBuilder.AddError(ref errors, Keys.SubgroupSizeAttr.Value, "Subgroup Size required", blueprint);
            if (subgroupCondition.IsEmpty)
                ValidationErrorBuilder.AddError(ref errors, Keys.SubgroupConditionAttr.Value, "Subgroup Condition required", blueprint);
            // Presence is settled here for all three values, so what follows deals only with wrong
            // kinds and a blank id.
            if (id.IsEmpty || size.IsEmpty || subgroupCondition.IsEmpty)
                continue;

            // Values of the wrong kind are reported like any attribute's, not thrown.
            List<ValidationError>? kinds = null;
            var idText = bundle.ShouldHasAttribute(Keys.SubgroupIdAttr, blueprint).AsString().GetOptional().StripErrorsTo(ref kinds);
            var places = bundle.ShouldHasAttribute(Keys.SubgroupSizeAttr, blueprint).AsInt().GetOptional().StripErrorsTo(ref kinds);
            var conditionText = bundle.ShouldHasAttribute(Keys.SubgroupConditionAttr, blueprint).AsString().GetOptional()
                .StripErrorsTo(ref kinds);
            // The list holds only this bundle's failures, so an earlier error elsewhere doesn't
            // discard a sound subgroup. Past this point all three values were read, which the
            // .Value reads below depend on.
            if (kinds is not null)
            {
                (errors ??= []).AddRange(kinds);
                continue;
            }

            // An id is never blank: the subgroup's id would fail to be made, naming no blueprint.
            if (string.IsNullOrWhiteSpace(idText.Value))
            {
                ValidationErrorBuilder.AddError(ref errors, Keys.SubgroupIdAttr.Value, "Subgroup Id required", blueprint);
                continue;
            }

            subgroups.Add(new PoolSubgroup(new SubgroupId(idText.Value), conditionText.Value, places.Value));
        }

        // The blueprint's own id becomes the pool id, and it is what rewards must name to belong
        // to this pool.
        pools.Add(new LeaderboardPool(new PoolId(blueprint.Id.Value), poolCondition, subgroups, blueprint));
        return true;
    }

    /// <summary>
    /// True means the blueprint was recognised as a reward, even if it was refused for a missing
    /// part. Only a complete reward is added to the list.
    /// </summary>
    private static bool TryParseReward(
        ItemBlueprint blueprint,
        ICatalog catalog,
        List<KeyValuePair<PoolId, List<LeaderboardReward>>> rewards,
        ref List<ValidationError>? errors)
    {
        // A separate list shows whether this blueprint's own reads failed, which the shared list
        // can't once it holds earlier errors.
        List<ValidationError>? read = null;
        var poolId = blueprint.GetRewardPoolId(ref read);
        var milestone = blueprint.GetRewardMilestone(ref read);
        var positions = blueprint.GetRewardPositions(ref read);
        var lootBox = blueprint.GetRewardLootBox(catalog, ref read);
        if (read is not null)
        {
            (errors ??= []).AddRange(read);
            return false;
        }

        // None of the four values is present, so this is simply no reward and no error is due.
        // From here on, any one of them obliges the blueprint to have the rest.
        if (poolId.IsEmpty && milestone.IsEmpty && positions.Count == 0 && lootBox.IsEmpty)
            return false;

        // The checks don't stop at the first failure: a blueprint with only a pool id gets both
        // the milestone-or-position error and the loot box error.
        var valid = true;
        if (poolId.IsEmpty)
            valid = Refuse(ref errors, Keys.RewardPoolIdAttr.Value, "Value required", blueprint);
        if (milestone.IsEmpty && positions.Count == 0)
            valid = Refuse(ref errors, MilestoneOrPosition, "Milestone or position values required", blueprint);
        if (lootBox.IsEmpty)
            valid = Refuse(ref errors, Keys.RewardLootBox.Value, "Value required", blueprint);
        // Already reported as an incomplete reward; returning true keeps it from also being called
        // an unknown blueprint.
        if (!valid)
            return true;

        var reward = new LeaderboardReward(milestone, positions, lootBox.Value, blueprint);
        // Groups by pool: rewards for A, B, A become A with two rewards and B with one, in that
        // order.
        var at = rewards.FindIndex(pair => pair.Key.Equals(poolId.Value));
        if (at < 0)
            rewards.Add(KeyValuePair.Create(poolId.Value, new List<LeaderboardReward> { reward }));
        else
            rewards[at].Value.Add(reward);
        return true;
    }

    /// <summary>
    /// Returns false so that the caller can record the error and clear its valid flag in one
    /// statement.
    /// </summary>
    private static bool Refuse(ref List<ValidationError>? errors, string property, string message, ItemBlueprint blueprint)
    {
        ValidationErrorBuilder.AddError(ref errors, property, message, blueprint);
        return false;
    }

    private static void ValidateRewards(
        List<LeaderboardPool> pools, List<KeyValuePair<PoolId, List<LeaderboardReward>>> rewards, ref List<ValidationError>? errors)
    {
        foreach (var (poolId, poolRewards) in rewards)
        {
            if (!pools.Exists(pool => pool.Id.Equals(poolId)))
            {
                // Reported once per reward, so each blueprint naming the missing pool is pointed
                // to. Duplicates are not looked for in such a group.
                foreach (var reward in poolRewards)
                    ValidationErrorBuilder.AddError(ref errors, Keys.RewardPoolIdAttr.Value, "Unknown pool '" + poolId.Value + "': the configuration defines no pool of that id", reward.Location);
                continue;
            }

            // The sets are made anew for each pool, so two pools may both reward milestone 100 or
            // position 1, while within one pool a value leads to a single reward.
            var milestones = new HashSet<int>();
            var positions = new HashSet<int>();
            foreach (var reward in poolRewards)
            {
                // Add returns false for a value already seen, so the error falls on the later
                // reward, not the first.
                if (reward.Milestone.TryGetValue(out var milestone) && !milestones.Add(milestone))
                    ValidationErrorBuilder.AddError(ref errors, Keys.RewardMilestone.Value, "Duplicate value", reward.Location);
                foreach (var position in reward.Positions)
                {
                    // With positions 1, 2 in one reward and 2, 3 in the next, the 2 is reported at
                    // the second. A position listed twice within one reward is caught too.
                    if (!positions.Add(position))
                        ValidationErrorBuilder.AddError(ref errors, Keys.RewardPosition.Value, "Duplicate value", reward.Location);
                }
            }
        }
    }
}
