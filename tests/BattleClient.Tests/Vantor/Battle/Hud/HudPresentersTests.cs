/*
 * Exercises the presenters behind the versus intro, the quest pages, the leave button and the
 * end-of-map result. Each test builds a view model from a small key table, drives its subject by
 * frames, events or direct calls, and reads the properties back by name. The intro is a system and
 * needs player entities in a world, prepared with Extra and Seat; the presenters take their data
 * and services through the constructor, where the nested Quests and Scenes stand in.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Receipts.Quests;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Hud;

public sealed class HudPresentersTests : PresentationRig
{
    /// <summary>
    /// Ann is the local player. Her mates on team 1 follow by client id, eve with 3 before cy with
    /// 7, although cy was created first. Then come the other teams by number, bob on 0 and dee on
    /// 2. The index runs on through the whole list.
    /// </summary>
    [Fact]
    public void The_intro_lists_the_local_player_then_its_mates_then_the_other_teams_by_team_and_client_id_once()
    {
        var screen = new SceneObject("versus").AddComponent<ViewModel>();
        screen.Table = TableJson.BuildWithCollection([], BattlePlayerIntroViewSystem.PlayersId, BattlePlayerIntroViewSystem.Element);
        Systems(new BattlePlayerIntroViewSystem(screen));
        Seat(Protagonist, "ann", team: 1);
        Seat(Opponent, "bob", team: 0);
        Seat(Extra(clientId: 7), "cy", team: 1);
        Seat(Extra(clientId: 4), "dee", team: 2);
        Seat(Extra(clientId: 3), "eve", team: 1);
        var list = screen.GetMutableCollection(NameId.Intern(BattlePlayerIntroViewSystem.PlayersId), required: true)!;
        // Counts change notices from the list. After three passes it must still be 1, so the list
        // is filled in one go and not rebuilt in later passes.
        var notified = 0;
        list.Subscribe(() => notified++);

        Pass(3);

        Assert.Equal(["0 ann ally", "1 eve ally", "2 cy ally", "3 bob", "4 dee"], [.. Enumerable.Range(0, list.Length).Select(n =>
        {
            var element = list.GetItem(n);
            return element.GetInteger(NameId.Intern(BattlePlayerIntroViewSystem.IndexId), true)!.Value + " "
                + element.GetString(NameId.Intern(BattlePlayerIntroViewSystem.NicknameId), true)!.Value
                + (element.GetBoolean(NameId.Intern(BattlePlayerIntroViewSystem.IsAllyId), true)!.Value ? " ally" : string.Empty);
        })]);
        Assert.Equal(1, notified);
    }

    [Fact]
    public void The_intro_without_its_list_or_before_the_local_player_is_known_does_nothing()
    {
        // This model has no player list at all, so getting through the pass without an exception
        // is the check.
        Systems(new BattlePlayerIntroViewSystem(TableJson.Build()));
        Seat(Protagonist, "ann", team: 0);
        Pass();

        var screen = TableJson.BuildWithCollection([], BattlePlayerIntroViewSystem.PlayersId, BattlePlayerIntroViewSystem.Element);
        // The rig's world already has a known local player, so a separate world is used in which
        // the player has an id, team and name but no ProtagonistTag. The list must then stay
        // empty.
        using var world = new World();
        var loop = world.AddLoop(new SatchelPresentationLoop());
        loop.AddSystem(new BattlePlayerIntroViewSystem(screen));
        var player = world.CreateEntity();
        world.AddComponent(player, new ClientId(1));
        world.AddComponent(player, new PlayerTeam(new Team(0)));
        StringBuffer.AddString<PlayerName>(world, player, "ann");
        loop.Present(0, 0, 0.02f);
        Assert.Equal(0, screen.GetMutableCollection(NameId.Intern(BattlePlayerIntroViewSystem.PlayersId), required: true)!.Length);
    }

    /// <summary>
    /// Columns are the page to show, the number of quests and the ids expected there. Sorted, the
    /// seven quests are q0, q6, q1, q5, q2, q3, q4; cutting threes from the end leaves q0 alone on
    /// page 1. With no quests the page number is 0.
    /// </summary>
    public static TheoryData<int, int, string[]> Pages() => new()
    {
        // Seven quests sorted: other running (q0, q6), season running (q1, q5), season done (q2), other done (q3, q4).
        { 3, 7, ["q2", "q3", "q4"] },
        { 2, 7, ["q6", "q1", "q5"] },
        { 1, 7, ["q0"] },
        { 1, 2, ["q0", "q1"] },
        { 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_quest_pages_show_the_last_three_sorted_quests_first_and_the_first_page_the_rest(int page, int questCount, string[] shown)
    {
        // The two numbers are the progress before and after the battle, so quest i always gains 2:
        // q5 goes from 5 to 7 of 10 and shows 0.7.
        var progress = Enumerable.Range(0, questCount).Select(i => new PlayerQuestProgress("q" + i, i, i + 2)).ToArray();
        var screen = QuestScreen();
        var presenter = new ProtagonistQuestProgressPresenter(progress, new Quests(), screen);
        // Rounds the division up: 7 quests give 3 pages, 2 give 1 and 0 give 0.
        var pages = (questCount + 2) / 3;
        // The selected page equals the page count right after construction, so the presenter opens
        // on the last page.
        Assert.Equal((pages, pages), (Int(screen, ProtagonistQuestProgressPresenter.AllPagesId), Int(screen, ProtagonistQuestProgressPresenter.SelectedPageId)));
        // Walks back from the last page by the same event the screen raises. For page 2 of 3 it is
        // dispatched once, for the last page not at all.
        for (var p = pages; p > page; p--)
        {
            screen.GetEvent(NameId.Intern(ProtagonistQuestProgressPresenter.PreviousId), required: true)!.Dispatch();
        }

        var quests = screen.GetMutableCollection(NameId.Intern(ProtagonistQuestProgressPresenter.QuestsId), required: true)!;
        Assert.Equal(shown, Enumerable.Range(0, quests.Length).Select(n => quests.GetItem(n).GetString(NameId.Intern("quest-element/content/id"), true)!.Value ?? string.Empty).ToArray());
        for (var n = 0; n < quests.Length; n++)
        {
            var element = quests.GetItem(n);
            // Takes the quest's number from its id, as "q6" gives 6, because the expected progress
            // and season mark depend on the quest and not on its place on the page.
            var i = int.Parse(shown[n][1..], System.Globalization.CultureInfo.InvariantCulture);
            // The index starts again at 0 on each page. The numbers 1, 2 and 5 must match the
            // season quests in the Quests class below.
            Assert.Equal((n, 2, (float)(i + 2) / 10, i is 1 or 2 or 5), (Int(element, "quest-element/index"), Int(element, "quest-element/add-progress"),
                element.GetFloat(NameId.Intern("quest-element/progress"), true)!.Value, element.GetBoolean(NameId.Intern("quest-element/is-battlepass"), true)!.Value));
        }

        ((IDisposable)presenter).Dispose();
    }

    /// <summary>
    /// Four quests make two pages: the last holds three and the first just one.
    /// </summary>
    [Fact]
    public void Paging_stops_at_the_first_and_the_last_page_and_each_shown_quest_is_reset_after_the_list_changed()
    {
        var progress = Enumerable.Range(0, 4).Select(i => new PlayerQuestProgress("q" + i, 0, 1)).ToArray();
        var screen = QuestScreen();
        var presenter = new ProtagonistQuestProgressPresenter(progress, new Quests(), screen);
        var quests = screen.GetMutableCollection(NameId.Intern(ProtagonistQuestProgressPresenter.QuestsId), required: true)!;
        var log = new List<string>();
        quests.Subscribe(() => log.Add("list " + quests.Length));
        for (var n = 0; n < 3; n++)
        {
            // A for loop shares one variable among its lambdas, so without this copy the handlers
            // would all log the final value 3.
            var at = n;
            quests.GetItem(n).GetEvent(NameId.Intern("quest-element/reset"), required: true)!.Subscribe(() => log.Add("reset " + at));
        }

        // The presenter is already on the last page, so the number stays 2, yet the list is
        // refilled and its elements reset. The log fixes the order: the list notice comes first,
        // then the resets from top to bottom.
        presenter.NextPage();
        Assert.Equal(2, Int(screen, ProtagonistQuestProgressPresenter.SelectedPageId));
        Assert.Equal(["list 3", "reset 0", "reset 1", "reset 2"], log);
        presenter.PreviousPage();
        // The first call reaches page 1, and this one must stay there instead of going to 0.
        presenter.PreviousPage();
        Assert.Equal(1, Int(screen, ProtagonistQuestProgressPresenter.SelectedPageId));
        Assert.Equal(1, quests.Length);
    }

    [Fact]
    public void Leave_switches_to_the_meta_scene_on_each_event_until_the_presenter_ends()
    {
        var screen = TableJson.Build(new P(BattleLeavePresenter.LeaveId, PropertyType.Event));
        var scenes = new Scenes();
        var presenter = new BattleLeavePresenter(scenes, screen);
        var leave = screen.GetEvent(NameId.Intern(BattleLeavePresenter.LeaveId), required: true)!;

        leave.Dispatch();
        ((IDisposable)presenter).Dispose();
        // Comes after Dispose, so the single recorded switch shows that the presenter has let go
        // of the event.
        leave.Dispatch();

        Assert.Equal([SceneId.Meta], scenes.Switched);
    }

    [Fact]
    public void The_map_end_timeline_shows_the_stored_result_and_then_reports_its_end()
    {
        var screen = TableJson.Build(new P("battle/is-victory", PropertyType.Boolean), new P("battle/is-defeat", PropertyType.Boolean),
            new P(FinishWaitingPresenter.ResultAnimationEndedKey, PropertyType.Boolean));
        var receiver = new SceneObject("timeline").AddComponent<MapEndTimelineReceiver>();
        // The end signal arrives before the receiver has a screen. It must neither throw nor be
        // remembered, as the ended flag is still false after the result is shown.
        receiver.OnTimelineEnd();
        receiver.InitializeReceiver(BattleResultType.Defeat, screen);

        receiver.ShowResultAnimation();
        Assert.Equal((true, false, false), (Bool(screen, "battle/is-defeat"), Bool(screen, "battle/is-victory"), Bool(screen, FinishWaitingPresenter.ResultAnimationEndedKey)));
        receiver.OnTimelineEnd();
        // The receiver and this presenter meet only in the screen's ended flag, so the check
        // covers the writing and the reading side together.
        Assert.True(new FinishWaitingPresenter(screen).IsFinished);
    }

    /// <summary>
    /// Page numbers and paging events sit on the screen itself, the rest on the elements of the
    /// quest list. A key has to be declared here with its kind before a test can read it.
    /// </summary>
    private static ViewModel QuestScreen()
    {
        var screen = new SceneObject("quests").AddComponent<ViewModel>();
        screen.Table = TableJson.BuildWithCollection(
            [
                new P(ProtagonistQuestProgressPresenter.SelectedPageId, PropertyType.Integer),
                new P(ProtagonistQuestProgressPresenter.AllPagesId, PropertyType.Integer),
                new P(ProtagonistQuestProgressPresenter.NextId, PropertyType.Event),
                new P(ProtagonistQuestProgressPresenter.PreviousId, PropertyType.Event),
            ],
            ProtagonistQuestProgressPresenter.QuestsId,
            [
                new P("quest-element/index", PropertyType.Integer),
                new P("quest-element/content/id", PropertyType.String),
                new P("quest-element/type", PropertyType.String),
                new P("quest-element/is-battlepass", PropertyType.Boolean),
                new P("quest-element/current", PropertyType.Integer),
                new P("quest-element/last-current", PropertyType.Integer),
                new P("quest-element/target", PropertyType.Integer),
                new P("quest-element/add-progress", PropertyType.Integer),
                new P("quest-element/progress", PropertyType.Float),
                new P("quest-element/content/type", PropertyType.String),
                new P("quest-element/reset", PropertyType.Event),
            ]);
        return screen;
    }

    /// <summary>
    /// Fails the test when the key is missing, instead of handing back a 0 that could pass for a
    /// real value.
    /// </summary>
    private static int Int(IViewModel model, string key) => model.GetInteger(NameId.Intern(key), required: true)!.Value;

    private static bool Bool(IViewModel model, string key) => model.GetBoolean(NameId.Intern(key), required: true)!.Value;

    /// <summary>
    /// Makes a player with a client id alone; Seat must add team and name before the first pass for
    /// it to appear as the intro test expects.
    /// </summary>
    private Entity Extra(uint clientId)
    {
        var player = World.CreateEntity();
        World.AddComponent(player, new ClientId(clientId));
        return player;
    }

    private void Seat(Entity player, string name, byte team)
    {
        World.AddComponent(player, new PlayerTeam(new Team(team)));
        StringBuffer.AddString<PlayerName>(World, player, name);
    }

    // q1, q2, q5 are season quests (q2 done), q3 and q4 other done quests; the rest run. Targets are 10.
    private sealed class Quests : TestSupport.StubPlayerModel, IPlayerQuests
    {
        public bool TryGetQuest(string questId, out PlayerQuest quest)
        {
            // State and season mark depend on the id alone, which yields the four groups the
            // sorting needs: q0 running, q1 season running, q2 season done, q3 done. Any other id
            // counts as a running, non-season quest.
            var state = questId is "q2" or "q3" or "q4" ? QuestState.CanCollect : QuestState.Active;
            quest = new PlayerQuest(state, questId is "q1" or "q2" or "q5", "kill", 10, questId, "quest");
            return true;
        }
    }

    /// <summary>
    /// Both ways of switching write to the same list, so a test sees which scenes were asked for
    /// and in what order, but not by which method.
    /// </summary>
    private sealed class Scenes : ISceneService
    {
        public List<SceneId> Switched { get; } = [];

        public SceneId ActualScene => Switched.LastOrDefault(SceneId.Unknown);

        public Task SwitchScene(SceneId id, CancellationToken token)
        {
            // Recorded before the finished task is returned, so the switch is visible as soon as
            // the call comes back, and a caller that awaits it goes on without a pause.
            Switched.Add(id);
            return Task.CompletedTask;
        }

        public void SwitchSceneSync(SceneId id) => Switched.Add(id);
    }
}
