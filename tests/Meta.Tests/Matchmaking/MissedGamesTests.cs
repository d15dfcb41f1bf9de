using Playhost;
using TestSupport;
using Vantor.Meta.Core;
using Vantor.Meta.Model;
using Vantor.Popups;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Meta.Tests.Matchmaking;

/// <summary>
/// What a search whose link went keeps: games the backend counts beyond the player's then, less the games searches
/// found for the client since, are told once, with the rating they cost while they were the only games since.
/// </summary>
public sealed class MissedGamesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public MissedGamesTests()
    {
        Application.PersistentDataPath = _folder.Path;
        PreferencesStore.Reload();
    }

    public void Dispose()
    {
        _host.Dispose();
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        _folder.Dispose();
    }

    public static TheoryData<string, int[], int, int, string?> Rows => new()
    {
        // Case, the cuts' games counts (each notes the player then), games the searches found since, the games and
        // rating counted now, and what is told (none for nothing).
        { "nothing counted since the cut", [4], 0, 4, null },
        { "a game counted, none of the client's", [4], 0, 5, "rating 300 to 290" },
        { "the game went into after the cut is the client's own", [4], 1, 5, null },
        { "one game of the client's and one missed: the rating's change is not the missed game's alone", [4], 1, 6, "a defeat" },
        { "two cuts, two games missed: the earlier note stands", [4, 5], 0, 6, "2 defeats" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Games_counted_beyond_the_note_and_the_clients_own_are_told_once(string why, int[] cuts, int found, int games, string? told)
    {
        foreach (var at in cuts)
        {
            MissedGames.Note(At(at, 300));
        }

        for (var i = 0; i < found; i++)
        {
            MissedGames.Found();
        }

        var now = At(games, 290);
        var missed = MissedGames.Take(now);

        Assert.True((told is null) == (missed is null), why);
        if (missed is { } game)
        {
            Assert.Equal(told, MetaPopups.GameMissed(game, static key => key switch
            {
                MetaPopups.GameMissedRatingLine => "rating {0} to {1}",
                MetaPopups.GamesMissedLine => "{0} defeats",
                MetaPopups.GameMissedLine => "a defeat",
                _ => key,
            }).Line);
            Assert.Null(MissedGames.Take(now));
        }
    }

    [Fact]
    public void A_note_outlasts_a_restart_and_a_player_reset_forgets_it()
    {
        MissedGames.Note(At(4, 300));
        PreferencesStore.Reload();
        Assert.NotNull(MissedGames.Take(At(5, 290)));

        MissedGames.Note(At(5, 290));
        Vantor.ClientPrefs.Clear();
        Assert.Null(MissedGames.Take(At(6, 280)));
    }

    private static Player At(int games, int rating) => MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada",
        MetaPlayers.Bundle((PlayerAttributes.GamesCount.ToString(), games), (PlayerAttributes.RatingPath.ToString(), rating)));
}
