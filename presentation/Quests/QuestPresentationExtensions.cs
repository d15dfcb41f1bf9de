/*
 * Writes quests and leaderboard tasks into the view model of a quest element. PresentCommon writes
 * what describes the quest, while RefreshProgress, RefreshState and RefreshIsNew each rewrite one
 * changing part and can be called alone. RefreshState chooses between the ad rule and the common
 * rule, and hands the result to WriteState, which turns it into text and a sorting index. The
 * class holds keys and tables but no quest state, so each result depends on the arguments.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Meta.Model.Quests;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>The writers of one quest element; the list presenters and the leaderboard tasks share them.</summary>
public static class QuestPresentationExtensions
{
    /// <summary>
    /// Both the names and the numbers matter: WriteState puts the name into the state text and
    /// multiplies the number by 1000 for sorting. Reordering the values therefore reorders the
    /// list. The state methods below do not return None; Locked comes from the common rule and
    /// Cooldown from the ad rule.
    /// </summary>
    public enum QuestState
    {
        None = 0,
        Ready = 1,
        InProgress = 2,
        Collected = 3,
        Locked = 4,
        Cooldown = 5,
    }

    public const string LeaderboardPointId = LeaderboardTargetData.LeaderboardPointId;

    /// <summary>
    /// Static fields are initialised in the order they are written, so these keys have to stay
    /// above ElementProperties and RewardProperties, which call ToString on them.
    /// </summary>
    public static readonly NameId TypeId = NameId.Intern("quest-element/type");
    public static readonly NameId TargetId = NameId.Intern("quest-element/target");
    public static readonly NameId ContentTypeId = NameId.Intern("quest-element/content/type");
    public static readonly NameId ContentIdId = NameId.Intern("quest-element/content/id");
    public static readonly NameId QuestTypeId = NameId.Intern("quest-element/quest-type");
    public static readonly NameId CurrentId = NameId.Intern("quest-element/current");
    public static readonly NameId ProgressId = NameId.Intern("quest-element/progress");
    public static readonly NameId StateId = NameId.Intern("quest-element/state");
    public static readonly NameId SortingIndexId = NameId.Intern("quest-element/sorting-index");
    public static readonly NameId IsAdsAvailableId = NameId.Intern("quest-element/is-ads-available");
    public static readonly NameId RewardsId = NameId.Intern("quest-element/rewards");
    public static readonly NameId RewardIdId = NameId.Intern("reward-element/id");
    public static readonly NameId RewardValueId = NameId.Intern("reward-element/value");
    public static readonly NameId NotificationCountId = NameId.Intern("quest-element/notification/count");

    /// <summary>The keys a quest element's view model carries, with their types: its view's table is built from them.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] ElementProperties =
    [
        new(TypeId.ToString(), ReactiveBindings.PropertyType.String), new(TargetId.ToString(), ReactiveBindings.PropertyType.Integer),
        new(ContentTypeId.ToString(), ReactiveBindings.PropertyType.String), new(ContentIdId.ToString(), ReactiveBindings.PropertyType.String),
        new(QuestTypeId.ToString(), ReactiveBindings.PropertyType.String), new(CurrentId.ToString(), ReactiveBindings.PropertyType.Integer),
        new(ProgressId.ToString(), ReactiveBindings.PropertyType.Float), new(StateId.ToString(), ReactiveBindings.PropertyType.String),
        new(SortingIndexId.ToString(), ReactiveBindings.PropertyType.Integer), new(IsAdsAvailableId.ToString(), ReactiveBindings.PropertyType.Boolean),
        new(NotificationCountId.ToString(), ReactiveBindings.PropertyType.Integer),
        new(QuestsListPresenter.CollectId.ToString(), ReactiveBindings.PropertyType.Event), new(QuestsListPresenter.SetPositionId.ToString(), ReactiveBindings.PropertyType.Event),
        new(QuestsListPresenter.GoId.ToString(), ReactiveBindings.PropertyType.Event), new(QuestsListPresenter.ActivateId.ToString(), ReactiveBindings.PropertyType.Event),
        new(QuestsListPresenter.TimerId.ToString(), ReactiveBindings.PropertyType.Float),
    ];

    /// <summary>The keys of one reward of a quest element's <see cref="RewardsId"/> list.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] RewardProperties =
    [
        new(RewardIdId.ToString(), ReactiveBindings.PropertyType.String), new(RewardValueId.ToString(), ReactiveBindings.PropertyType.Integer),
    ];

    /// <summary>
    /// Covers what describes the quest; its progress, state and new mark are left to the refresh
    /// methods, so a caller filling a fresh element needs those as well.
    /// </summary>
    public static void PresentCommon(this IViewModel viewModel, IQuestData quest)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(quest);
        // The visual type goes out in lower case here, as in \"ads\", while the state text written
        // by WriteState keeps the enum's own spelling.
        viewModel.Set(TypeId, quest.QuestType)
            .Set(TargetId, quest.TargetValue)
            .Set(ContentTypeId, quest.ContentType)
            .Set(ContentIdId, quest.ContentId)
            .Set(QuestTypeId, quest.VisualType.ToString().ToLowerInvariant());
    }

    /// <summary>Not clamped: a counter past its target shows above 1.</summary>
    public static void RefreshProgress(this IViewModel viewModel, IQuestData quest)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(quest);
        // The cast comes before the division, which would otherwise drop the fraction: 3 of 4
        // gives 0.75 and not 0.
        viewModel.Set(CurrentId, quest.CurrentValue).Set(ProgressId, (float)quest.CurrentValue / quest.TargetValue);
    }

    /// <summary>
    /// The ad and season models are checked for null inside the branch that needs them, so an ad
    /// quest can be refreshed without a season model and a common quest without an ad model.
    /// </summary>
    public static void RefreshState(this IViewModel viewModel, IQuestData quest, AdsPlacementsModel adsPlacementsModel,
        IBattleSeasonModel battleSeasonModel, IQuestsModel questsModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(quest);
        ArgumentNullException.ThrowIfNull(questsModel);
        // The visual type alone picks the rule. An ad quest is therefore not tested for the battle
        // pass, and a common quest is not tested for an ad.
        var state = quest.VisualType == QuestDescription.QuestVisualType.Ads
            ? GetStateAds(quest, adsPlacementsModel)
            : GetStateCommon(quest, battleSeasonModel);
        // The ad flag comes from the quests model and is written for common quests too; it is
        // separate from the placement check behind the ad state.
        viewModel.WriteState(quest.VisualType, state, questsModel.IsAdAvailable);
    }

    /// <summary>
    /// Reads the placement once and leaves the decision to the overload below, which needs no
    /// model.
    /// </summary>
    public static QuestState GetStateAds(IQuestData quest, AdsPlacementsModel adsPlacementsModel)
    {
        ArgumentNullException.ThrowIfNull(adsPlacementsModel);
        return GetStateAds(quest, adsPlacementsModel.IsPlacementCanBeShow(PlacementType.Quest));
    }

    public static QuestState GetStateAds(IQuestData quest, bool adCanBeShown)
    {
        ArgumentNullException.ThrowIfNull(quest);
        // The order decides: a quest already collected or ready to collect keeps that state even
        // while no ad can be shown. Ad availability matters only for the rest, where it separates
        // InProgress from Cooldown.
        if (quest.Collected)
        {
            return QuestState.Collected;
        }

        if (quest.CanBeCollected)
        {
            return QuestState.Ready;
        }

        return adCanBeShown ? QuestState.InProgress : QuestState.Cooldown;
    }

    /// <summary>
    /// Takes just the battle pass flag from the season model, so the rule itself can be used with a
    /// plain bool.
    /// </summary>
    public static QuestState GetStateCommon(IQuestData quest, IBattleSeasonModel battleSeasonModel)
    {
        ArgumentNullException.ThrowIfNull(battleSeasonModel);
        return GetStateCommon(quest, battleSeasonModel.HasBattlePass);
    }

    public static QuestState GetStateCommon(IQuestData quest, bool hasBattlePass)
    {
        ArgumentNullException.ThrowIfNull(quest);
        // The lock is tested first, so without the pass a quest that requires it shows Locked even
        // if it is collected or ready.
        if (quest.RequireBattlePass && !hasBattlePass)
        {
            return QuestState.Locked;
        }

        if (quest.Collected)
        {
            return QuestState.Collected;
        }

        // What is left is neither locked nor collected, so one flag settles it.
        return quest.CanBeCollected ? QuestState.Ready : QuestState.InProgress;
    }

    /// <summary>The state text, the sorting index (an ad quest not yet collected sorts first) and the ad flag.</summary>
    public static void WriteState(this IViewModel viewModel, QuestDescription.QuestVisualType visualType, QuestState state, bool isAdAvailable)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // Lower numbers are meant to come first: a common quest gets 1000 when Ready, 2000 when
        // InProgress, 3000 when Collected and 4000 when Locked. An ad quest gets 0 in each state
        // but Collected, where it joins the others at 3000.
        var sorting = visualType == QuestDescription.QuestVisualType.Ads && state != QuestState.Collected ? 0 : (int)state * 1000;
        // The two names are joined without a separator, as in \"AdsCooldown\", so renaming a value
        // of either enum changes the text the view receives.
        viewModel.Set(StateId, string.Format(CultureInfo.InvariantCulture, "{0}{1}", visualType, state))
            .Set(SortingIndexId, sorting)
            .Set(IsAdsAvailableId, isAdAvailable);
    }

    /// <summary>New while the player last looked before the quest was activated; a quest never activated is not new.</summary>
    public static void RefreshIsNew(this IViewModel viewModel, IQuestData quest, long lastView)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(quest);
        // DateTime.MinValue has 0 ticks, so with a last view of 0 or more the comparison below
        // fails and the quest is not new. The last view must be given in ticks; a view at the very
        // tick of activation also counts as seen.
        var activated = quest.ActivatedAt.TryGetValue(out var at) ? at : DateTime.MinValue;
        viewModel.SetOptional(NotificationCountId, lastView < activated.Ticks ? 1 : 0);
    }

    /// <summary>A leaderboard task drawn as a quest element: its points come first among the rewards.</summary>
    public static void PresentLeaderboardTarget(this IViewModel viewModel, LeaderboardTargetData target)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // The task's counter value fills the target key. Quest type, progress and state are not
        // written here.
        viewModel.Set(TypeId, target.TargetType)
            .Set(TargetId, target.CounterValue)
            .Set(ContentTypeId, target.ContentType)
            .Set(ContentIdId, target.ContentId);
        var rewards = viewModel.GetMutableCollection(RewardsId);
        // One entry is added at the front without clearing the list, so rewards already there move
        // back by one. A second call would add a second points entry.
        rewards.Insert(0, 1);
        rewards.GetItem(0).Set(RewardIdId, LeaderboardPointId).Set(RewardValueId, target.PointsValue);
        // Notification waits until the new entry has its id and amount.
        rewards.Notify();
    }

    /// <summary>
    /// Shorthand for a list the element must have; required: true is what the null-forgiving mark
    /// relies on. The full class name makes the call reach the library's method rather than this
    /// one.
    /// </summary>
    internal static IMutableCollection GetMutableCollection(this IViewModel viewModel, NameId id) =>
        ReactiveBindings.Extensions.ViewModelExtensions.GetMutableCollection(viewModel, id, required: true)!;
}
