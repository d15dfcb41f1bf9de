/*
 * Plays a whole local battle against a player model that refuses to save the result, and checks
 * that the result screen's model still comes, with a line saying that the battle was not rated.
 * The harness gets the model through PlayerOwner as its root service, and the expected text is
 * read from the shipped language file.
 */
using global::Deduz;
using global::Vantor.Battle;
using global::Vantor.Foundation.Meta.Game;
using global::Vantor.Model;
using global::Veltrix.Domain.Model;
using global::Veltrix.Domain.Model.Game;
using global::Veltrix.Domain.Model.Players;
using global::Veltrix.Gateway.Protocol.Exceptions;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>A local battle whose result the backend refuses: one it never handed out, as one started straight from the command line.</summary>
public sealed class UnratedBattleTests
{
    [Fact]
    public void A_refused_result_still_shows_the_result_screen_which_says_the_battle_was_not_rated()
    {
        var model = new RefusingPlayerModel();
        using var harness = new LocalBattleHarness(seed: 7, rootService: _ => new PlayerOwner(model));
        // The application's localisation over the shipped table.
        var push = LocalBattleHarness.Kernel.Push(new global::Vantor.Services.KeyTableLocalization(Table()), CancellationToken.None);
        // The localisation must be in place before the battle starts, since the not-rated text is
        // looked up through it.
        Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));
        var bootstrap = harness.StartLocalBattle();

        harness.PlayToTheMeta(bootstrap, 20 * 60 * 5);

        // One call shows that the result was really sent, and that the refusal did not lead to
        // another try.
        Assert.Equal(1, model.Saves);
        var result = harness.Results.LastBattleResult;
        Assert.NotNull(result);
        Assert.True(result.TryGetLocalPlayerIndex(out _));
        Assert.Equal(Table()["loc_battle_not_rated"], result.NotRatedText);
    }

    [Fact]
    public void A_rated_result_has_no_not_rated_line()
    {
        // Built directly, with no battle played: a model that was told of no refusal must give an
        // empty text and not null.
        var model = new global::Vantor.Battle.Model.BattleResultsModel("p-1", [], default, global::Vantor.Foundation.BattleResultType.Victory);

        Assert.Equal(string.Empty, model.NotRatedText);
    }

    private static Dictionary<string, string> Table()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding the solution file, so the test
        // does not depend on the build's folder depth. Outside the repository the climb ends at
        // null and the next use of the folder throws.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        // The file name contains a hash that changes with its content, hence the pattern; Single
        // throws when there is no match or more than one.
        var file = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        return System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
    }

    // The peer's answer to a result of a game it did not hand to the player.
    private sealed class RefusingPlayerModel : global::TestSupport.StubPlayerModel
    {
        public int Saves { get; private set; }

        public override Task<GameResult> SaveLocalGameResult<T>(GameId gameId, T statistics, CancellationToken token)
        {
            Saves++;
            // The failure comes as a faulted task and not as a direct throw, so the caller meets
            // it on awaiting, as with a real request.
            return Task.FromException<GameResult>(new InvalidRequestException("Game " + gameId + " is no game this gateway handed to the player"));
        }
    }

    private sealed class PlayerOwner(IPlayerModel model) : SyncStorey, IPropertyOwner<IPlayerModel>, IPropertyOwner<PlayerId>
    {
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => model;

        /// <summary>
        /// Taken from the same model, so the player id and the player model cannot disagree.
        /// </summary>
        PlayerId IPropertyOwner<PlayerId>.Property => model.PlayerId;
    }
}
