/*
 * Checks the battle services: how results are assembled from statistics and a backend scoreline,
 * how playing again sets up matchmaking, how scene scripts and points are looked up, and how the
 * result service publishes its model. The two static factories build the two halves of a result,
 * statistics and scoreline, which BattleResult joins by player id. Nested recorders stand in for
 * matchmaking and scene switching, and the test reads their lists after the call. xUnit creates a
 * new instance for each case, so each has its own HeadlessHost until Dispose.
 */
using global::Backend.Tests.Support;
using global::Deduz;
using global::Vantor.Battle;
using global::Vantor.Battle.Model;
using global::Vantor.Battle.Services;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Meta.Game;
using global::Vantor.Services;
using global::Veltrix.Common;
using global::Veltrix.Domain.Model;
using global::Veltrix.Domain.Model.Bundles;
using global::Veltrix.Domain.Model.Game;
using global::Veltrix.Domain.Model.Players;
using global::Veltrix.Sandbox.GameResults;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class BattleServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The client number becomes the numeric Id, which can tell apart entries that share a player
    /// id.
    /// </summary>
    private static SatchelPlayerStatistics Player(string id, int client) => new() { Id = client, PlayerId = id, PlayerName = id };

    /// <summary>
    /// Keys are collected with ToDictionary, so a key given twice throws. With no pairs the
    /// participant still has a scoreline, only an empty one, and that differs from having no
    /// participant at all.
    /// </summary>
    private static GameResult.Player Participant(string id, params (string Key, BundleValue Value)[] data) =>
        new(new PlayerId(id), PlayerFixtures.Empty, new PlayerGameResultScoreline(new ReadonlyBundle(data.ToDictionary(static pair => (BundlePath)pair.Key, static pair => pair.Value), copyOnWrite: false)));

    /// <summary>
    /// In the third row "a" stands at 0 and 2 and index 2 is expected, so the last match wins. An
    /// id that is not listed and an empty list both give false and -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, "b", 1)]
    [InlineData(new[] { "a", "b", "a" }, "a", 2)]
    [InlineData(new[] { "a", "b" }, "spectator", -1)]
    [InlineData(new string[0], "a", -1)]
    public void The_local_player_is_the_last_participant_with_its_id(string[] ids, string local, int expected)
    {
        var result = new BattleResult([.. ids.Select((id, i) => Player(id, i + 1))]);

        var model = new BattleResultsModel(local, result.Participants!, PlayerLeaderboardProgress.Default, BattleResultType.Defeat);

        Assert.Equal(expected >= 0, model.TryGetLocalPlayerIndex(out var index));
        Assert.Equal(expected, index);
        Assert.Equal(ids.Length, model.PlayersCount);
        // For a, b, a index 0 must be false although its id matches, so the check goes by the
        // found index and not by id. When -1 is expected, no index may count as the protagonist.
        Assert.All(Enumerable.Range(0, ids.Length), i => Assert.Equal(i == expected, model.IsProtagonist(i)));
        Assert.Equal(BattleResultType.Defeat, model.Result);
    }

    [Fact]
    public void Statistics_by_an_unknown_player_id_fail_and_a_default_result_is_invalid()
    {
        var model = new BattleResultsModel("a", new BattleResult([Player("a", 1)]).Participants!, default, BattleResultType.Victory);

        Assert.Equal(1, model.GetStatistics("a").Id);
        var e = Assert.Throws<InvalidOperationException>(() => model.GetStatistics("z"));
        Assert.Equal("Player with id z is not found in player results", e.Message);
        // A result built over an empty list is valid, while the struct's default is not, so
        // IsValid does not simply mean that there are participants.
        Assert.False(default(BattleResult).IsValid);
        Assert.True(new BattleResult([]).IsValid);
    }

    [Fact]
    public void A_backend_scoreline_gives_its_participant_earnings_and_the_others_keep_statistics_only()
    {
        var game = new GameResult([Participant("b", ("Rating", 1210), ("RatingIncrease", 10))]);

        // Participants follow the order of the statistics: b has the only scoreline, yet it stays
        // at index 1 and a keeps index 0 with invalid earnings.
        var result = new BattleResult([Player("a", 1), Player("b", 2)], game);

        Assert.False(result.Participants![0].Earnings.IsValid);
        Assert.Equal((true, 1210, 10), (result.Participants[1].Earnings.IsValid, result.Participants[1].Earnings.Rating, result.Participants[1].Earnings.RatingIncrease));
        Assert.Equal("b", result.Participants[1].SatchelStatistics.PlayerId);
    }

    [Fact]
    public void The_scoreline_is_read_through_the_typed_getters_and_absent_keys_read_as_defaults()
    {
        var full = Participant(
            "Ada",
            ("Rating", 1300),
            ("TargetRating", 1500),
            ("RatingIncrease", -12),
            ("TavernId", "tavern-3"),
            ("TavernNumber", 3),
            ("TavernProgress", 0.4));
        var game = new GameResult([full, Participant("Bo")]);

        // Ids are matched with case: "ada" gets invalid earnings although "Ada" has a scoreline.
        // Bo matches an empty scoreline, so its earnings are valid and hold the defaults: zeros,
        // an empty tavern id and tavern number 1.
        var result = new BattleResult([Player("Bo", 1), Player("ada", 2), Player("Ada", 3)], game);

        Assert.Equal(new PlayerEarnings(true, 0, 0, 0, string.Empty, 1, 0), result.Participants![0].Earnings);
        Assert.False(result.Participants[1].Earnings.IsValid);
        Assert.Equal(new PlayerEarnings(true, 1300, 1500, -12, "tavern-3", 3, 0.4), result.Participants[2].Earnings);
        Assert.Equal("Ada", result.Participants[2].SatchelStatistics.PlayerId);
        // A key that is present with the wrong kind does not count as absent. The conversion fails
        // inside the BattleResult constructor, before anyone reads the earnings.
        var wrongKind = Assert.Throws<VeltrixException>(
            () => new BattleResult([Player("c", 1)], new GameResult([Participant("c", ("Rating", true))])));
        Assert.Equal("Can't convert 'Boolean' to 'Int32'.", wrongKind.Message);
    }

    /// <summary>
    /// An empty ticket is treated like a missing one: both leave the squad's TicketId null, and
    /// matchmaking is still configured and opened.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("ticket-7", "ticket-7")]
    public void Play_again_configures_the_squad_and_switches_to_matchmaking(string? ticket, string? expected)
    {
        var matchmaking = new RecordingMatchmaking();
        var scenes = new RecordingScenes();

        // The recorders do their work synchronously and return finished tasks, so the lists can be
        // read right after Play.
        new PlayAgainModel("satchel-duel", "everyday", matchmaking, scenes).Play(ticket);

        var config = Assert.Single(matchmaking.Configs);
        Assert.Equal((expected, "satchel-duel", "everyday"), (config.TicketId?.Value, config.BattleModeId, config.GameEventId));
        Assert.Equal([SceneId.Matchmaking], scenes.Switched);
    }

    [Fact]
    public void The_script_configuration_falls_back_to_the_scene_script_and_points_answer_by_first_name()
    {
        var a = new SceneObject("spawn").Transform;
        a.Position = new Vector3(1, 2, 0);
        var b = new SceneObject("spawn").Transform;
        b.Position = new Vector3(5, 5, 0);
        var script = DataAsset.CreateInstance<TextAsset>();
        script.Text = "scene script";
        // Both points are named "spawn" but stand at different positions, so getting (1, 2, 0)
        // proves that the first one in the array answers.
        var withScript = new BattleSceneService(new BattleSceneDescriptor(), new ScriptDefinition { script = script, points = [a, b] });
        var without = new BattleSceneService(new BattleSceneDescriptor(), default);

        // With neither a given script nor a scene script there is no configuration at all, so
        // callers must expect null here.
        Assert.Null(without.GetScriptConfig(string.Empty));
        Assert.Equal("given", without.GetScriptConfig("given")!.Script);
        var config = withScript.GetScriptConfig(null)!;
        Assert.Equal("scene script", config.Script);
        Assert.Equal(new Vector3(1, 2, 0), config.GetPosition("spawn"));
        // An unknown name gives the zero vector instead of failing, and so does a scene without
        // points.
        Assert.Equal(Vector3.Zero, config.GetPosition("elsewhere"));
        Assert.Equal(Vector3.Zero, without.GetScriptConfig("x")!.GetPosition("spawn"));
    }

    [Fact]
    public void The_result_service_answers_both_properties_and_replaces_them()
    {
        using var kernel = new Kernel();
        var service = new BattleResultService();
        _ = kernel.Push(service, CancellationToken.None);
        var first = new BattleResultsModel("a", [], default, BattleResultType.Draw);

        // Before any SetResult the property already resolves, and only its null value tells that
        // there is no result yet.
        Assert.True(kernel.TryResolveProperty<IBattleResultModel?>(out var none) && none is null);
        service.SetResult(first, null);
        // The second call replaces the first, so Victory is read below and not Draw. The
        // description was passed as null and resolves as null.
        service.SetResult(new BattleResultsModel("b", [], default, BattleResultType.Victory), null);

        Assert.Equal(BattleResultType.Victory, kernel.RequireProperty<IBattleResultModel?>()!.Result);
        Assert.Null(kernel.RequireProperty<global::Vantor.Foundation.Model.IBattleDescription?>());
    }

    /// <summary>
    /// Keeps each configured squad in call order, so Assert.Single also catches a squad configured
    /// twice. The remaining methods answer at once with fixed results.
    /// </summary>
    private sealed class RecordingMatchmaking : IMatchmakingService
    {
        public List<SquadConfig> Configs { get; } = [];

        public bool CancellationLocked { get; set; }

        public void ConfigureSquad(SquadConfig config) => Configs.Add(config);

        public Task<FindGameResult> FindGame(CancellationToken token) => Task.FromResult(FindGameResult.NotFound);

        public Task<bool> Cancel() => Task.FromResult(true);
    }

    private sealed class RecordingScenes : ISceneService
    {
        public List<SceneId> Switched { get; } = [];

        /// <summary>
        /// The last recorded switch is the current scene. The count is checked first because
        /// indexing from the end of an empty list throws.
        /// </summary>
        public SceneId ActualScene => Switched.Count == 0 ? SceneId.Unknown : Switched[^1];

        public Task SwitchScene(SceneId id, CancellationToken token)
        {
            Switched.Add(id);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Records into the same list as the asynchronous form, so an assertion on Switched holds
        /// whichever form is called.
        /// </summary>
        public void SwitchSceneSync(SceneId id) => Switched.Add(id);
    }
}
