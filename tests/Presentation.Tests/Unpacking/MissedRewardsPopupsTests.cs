/*
 * Drives the missed-rewards popups and the division popup through one in-memory view model. A test
 * starts Show, reads the rewards the popup listed, fires a button event and steps frames so that
 * the pending Show task can resume and complete. PopupView supplies the keys the popups share, and
 * Make turns a kind string into a popup, so one theory covers three popup classes with both
 * buttons.
 */
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Meta.Model;
using Vantor.Popups;
using static Presentation.Tests.Unpacking.UnpackingFixture;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Unpacking;

public sealed class MissedRewardsPopupsTests : FrameFixture
{
    private static readonly StubPlayerModel PlayerModel = Rewards.RewardViews.Player();

    /// <summary>
    /// The keys are a union: leaderboard/id matters to the leaderboard popup and id to the division
    /// popup, while both buttons are present for each kind.
    /// </summary>
    private static ViewModel PopupView() =>
        Model([E("popup/collect"), E("popup/close"), S("leaderboard/id"), S("id")], new C("rewards", Entry));

    public static TheoryData<string, string> Shows => new()
    {
        { "season", "popup/collect" }, { "season", "popup/close" },
        { "leaderboard", "popup/collect" }, { "leaderboard", "popup/close" },
        { "quests", "popup/collect" }, { "quests", "popup/close" },
    };

    /// <summary>
    /// The default arm serves "quests", and a misspelt kind would land there too. The expected
    /// PopupId in the theory falls back the same way, so a new kind needs an arm in both switches.
    /// </summary>
    private static Popup Make(string kind, ReceivedReward reward) => kind switch
    {
        "season" => new BattleSeasonMissedRewardsPopup(reward, PlayerModel),
        "leaderboard" => new LeaderboardMissedRewardsPopup(reward, PlayerModel, "board-style"),
        _ => new MissedRewardsPopup(reward, PlayerModel),
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void Collect_and_close_both_end_the_popup_normally_after_it_listed_the_reward(string kind, string button)
    {
        var view = PopupView();
        var popup = Make(kind, Of(Soft(10), Hard(2)));
        var show = popup.Show(view, CancellationToken.None);
        Step(2);
        // Show has to be pending here, otherwise its completion after the button would prove
        // nothing.
        Assert.False(show.IsCompleted);
        Assert.Equal(["soft", "hard"], view.Items("rewards").Select(static e => e.Text("reward/id")));
        // An unwritten key may read as null, so it is folded into the empty string that the other
        // kinds expect.
        Assert.Equal(kind == "leaderboard" ? "board-style" : string.Empty, view.Text("leaderboard/id") ?? string.Empty);

        view.Fire(button);
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(popup.IsClosed);
        Assert.Equal(kind switch { "season" => PopupId.BattleSeasonMissedRewards, "leaderboard" => PopupId.LeaderboardMissedRewards, _ => PopupId.MissedRewards },
            popup.Id);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_division_popup_lists_what_the_division_unlocks_and_names_the_division(int unlocks)
    {
        var catalog = Rewards.RewardViews.Catalog;
        var character = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)catalog).GetDefinitions().CharacterDefinitionItems[0];
        var blueprint = Rewards.RewardViews.Character(character.Id);
        // The same character repeats for each unlock, so one id and rarity can be compared with
        // every entry.
        IReward[] rewards = [.. Enumerable.Range(0, unlocks).Select(_ => (IReward)new CharacterItemReward(character.Id, RewardPriority.Main, blueprint))];
        // The soft currency goes into the first list of the reward and the unlocks into the
        // second. The length check below expects only the unlocks to be listed.
        var item = new ProgressionItem(new ReceivedReward([Soft(5)], rewards), 0, 100, false, "level", "tavern-1");
        var tavern = catalog.TavernConfig.Taverns[0];
        var view = PopupView();
        // Three leftover entries go in first. With unlocks at 0 the length must fall from 3 to 0,
        // which shows that the popup replaces the list instead of adding to it.
        view.List("rewards").Insert(0, 3);
        var popup = new DivisionRewardsPopup(catalog, item, new TavernData { Definition = tavern });
        var show = popup.Show(view, CancellationToken.None);

        Assert.Equal(unlocks, view.List("rewards").Length);
        Assert.All(view.Items("rewards"), e => Assert.Equal((character.Id, character.Rarity.ToString()), (e.Text("reward/id"), e.Text("reward/rarity"))));
        Assert.Equal(tavern.Id, view.Text("id"));
        view.Fire("popup/close");
        Step(2);
        Assert.True(show.IsCompletedSuccessfully);
    }
}
