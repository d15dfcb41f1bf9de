/*
 * Ties four reward popups to the code that builds their views. One private table holds each
 * popup's id, template address and build delegate: Register and Unregister walk it to add and
 * remove the templates, and PopupEntries projects the same rows into map entries, so the map and
 * the templates agree on every address. Each delegate ends in Build, which picks the properties of
 * a reward row and attaches the view for the list. Nothing here remembers whether the templates
 * are registered, so pairing the two calls is up to the caller.
 */
using Playhost;
using ReactiveBindings;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.Divisions;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The popups of rewards granted while the player was away, and of what a division unlocks: their views by address,
/// their popup map entries and the start-up's missed-reward slots filled with their classes.
/// </summary>
public static class MissedRewardPopupViews
{
    public const string SeasonAddress = "UI/Popups/BattleSeasonMissedRewards";
    public const string LeaderboardAddress = "UI/Popups/LeaderboardMissedRewards";
    public const string QuestsAddress = "UI/Popups/MissedRewards";
    public const string DivisionAddress = "UI/Popups/DivisionRewards";

    private static readonly P Collect = new(MissedRewardsBasePopup.CollectKey, PropertyType.Event);

    /// <summary>
    /// Nothing calls the delegates while the static fields are being initialized, so they can lead
    /// to DivisionEntry although it is declared further down. The first argument each one passes to
    /// Build is more than a label, because Build reads it to choose the row properties.
    /// </summary>
    private static readonly (PopupId Id, string Address, Func<SceneObject> Build)[] Views =
    [
        (PopupId.BattleSeasonMissedRewards, SeasonAddress, static () => Build("season missed rewards popup", [Collect],
            new PlateView.Layout("popup.season-missed-rewards.title", ["popup.missed-rewards.line"], Buttons: [(MissedRewardsBasePopup.CollectKey, "popup.collect")]))),
        (PopupId.LeaderboardMissedRewards, LeaderboardAddress, static () => Build("leaderboard missed rewards popup",
            [Collect, new P(LeaderboardMissedRewardsPopup.LeaderboardIdKey.ToString(), PropertyType.String)],
            new PlateView.Layout("popup.leaderboard-missed-rewards.title", ["popup.missed-rewards.line"],
                Values: [LeaderboardMissedRewardsPopup.LeaderboardIdKey.ToString()], Buttons: [(MissedRewardsBasePopup.CollectKey, "popup.collect")]))),
        (PopupId.MissedRewards, QuestsAddress, static () => Build("missed rewards popup", [Collect],
            new PlateView.Layout("popup.missed-rewards.title", ["popup.missed-rewards.line"], Buttons: [(MissedRewardsBasePopup.CollectKey, "popup.collect")]))),
        (PopupId.DivisionRewards, DivisionAddress, static () => Build("division rewards popup",
            [new P(DivisionChangePresenter.IdKey.ToString(), PropertyType.String)],
            new PlateView.Layout("popup.division-rewards.title", [], Values: [DivisionChangePresenter.IdKey.ToString()],
                Buttons: [(Popup.CloseKey, "popup.close")]))),
    ];

    /// <summary>
    /// Four of the keys come from ProgressionRewardItemPresenter, the presenter
    /// DivisionRewardsPopup uses for its rows, so renaming one there carries over to the view; the
    /// click event is spelled out by hand.
    /// </summary>
    private static readonly P[] DivisionEntry =
    [
        new(ProgressionRewardItemPresenter.IdKey.ToString(), PropertyType.String), new(ProgressionRewardItemPresenter.ViewIdKey.ToString(), PropertyType.String),
        new(ProgressionRewardItemPresenter.RarityKey.ToString(), PropertyType.String),
        new(ProgressionRewardItemPresenter.RaritySortingKey.ToString(), PropertyType.Integer), new("reward/on-click", PropertyType.Event),
    ];

    /// <summary>Every text key the views show.</summary>
    public static readonly string[] TextKeys =
    [
        "popup.season-missed-rewards.title", "popup.leaderboard-missed-rewards.title", "popup.missed-rewards.title", "popup.missed-rewards.line",
        "popup.division-rewards.title", "popup.collect",
    ];

    /// <summary>
    /// Each read builds a new array with new entries, so changing a returned entry leaves the table
    /// as it was.
    /// </summary>
    public static PopupMapAsset.Entry[] PopupEntries => [.. Views.Select(static v => new PopupMapAsset.Entry { key = v.Id, value = v.Address })];

    public static void Register()
    {
        foreach (var (_, address, build) in Views)
        {
            Templates.Register(address, build);
        }

    }

    public static void Unregister()
    {
        foreach (var (_, address, _) in Views)
        {
            Templates.Unregister(address);
        }
    }

    private static SceneObject Build(string name, P[] properties, PlateView.Layout layout)
    {
        // The name decides the rows: "division rewards popup" takes DivisionEntry, while
        // "leaderboard missed rewards popup" and the other two take the chest rows. The match is
        // case-sensitive, so rewording the division popup's name in the table can silently switch
        // its rows.
        var entry = name.StartsWith("division", StringComparison.Ordinal) ? DivisionEntry : ChestPopupViews.RewardEntry;
        return PopupScaffold.Build(name, properties, layout, (LootBoxContentPresenter.RewardsKey.ToString(), entry)).With<RewardEntriesView>();
    }
}
