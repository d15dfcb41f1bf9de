using System.Globalization;
using Deduz;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Vantor.Meta.Core;

/// <summary>The games found for the player while its link was down, as the backend counted them.</summary>
/// <param name="RatingBefore">The rating when the link went; none once the player played games of its own since.</param>
public readonly record struct MissedGame(int Count, int? RatingBefore, int RatingNow);

/// <summary>
/// What the client keeps of a search whose link went: the player's games and rating then, and the games searches found
/// for the client since. The backend places a searcher in a game at any of its requests and books the game for it
/// when it ends, joined or not; a game it counts beyond those was found for the player while the link was down and
/// played without it. Kept in the preferences, so a reload or a restart before the game is counted still tells it.
/// </summary>
public static class MissedGames
{
    /// <summary>Notes the player as it stands when a search's link went; an earlier note stands, counting both.</summary>
    public static void Note(Player? player)
    {
        if (player is null || Read() is not null)
        {
            return;
        }

        Write(new Watch(Games(player), player.Profile.RatingData.Rating, 0));
    }

    /// <summary>A search found a game the client goes into: it is counted as the client's own.</summary>
    public static void Found()
    {
        if (Read() is { } watch)
        {
            Write(watch with { Found = watch.Found + 1 });
        }
    }

    /// <summary>The games counted beyond the note, which it then forgets; none while none is.</summary>
    public static MissedGame? Take(Player? player)
    {
        if (player is null || Read() is not { } watch)
        {
            return null;
        }

        var missed = Games(player) - watch.Games - watch.Found;
        if (missed <= 0)
        {
            return null;
        }

        ClientPrefs.MissedGameWatch = string.Empty;
        return new MissedGame(missed, watch.Found == 0 ? watch.Rating : null, player.Profile.RatingData.Rating);
    }

    private static int Games(Player player) => player.Profile.BattleStatistics.GamesCount;

    private static Watch? Read()
    {
        var text = ClientPrefs.MissedGameWatch;
        if (text.Length == 0)
        {
            return null;
        }

        var parts = text.Split(',');
        return parts.Length == 3 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var games)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var rating)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var found)
            ? new Watch(games, rating, found)
            : null;
    }

    private static void Write(Watch watch) =>
        ClientPrefs.MissedGameWatch = string.Create(CultureInfo.InvariantCulture, $"{watch.Games},{watch.Rating},{watch.Found}");

    private readonly record struct Watch(int Games, int Rating, int Found);
}

/// <summary>
/// For the lobby's lifetime: tells, once, a game found for the player while its link was down and counted meanwhile
/// (<see cref="MissedGames"/>): when the lobby opens on it, and as the player is loaded again (a sign-in after the
/// link came back, a result the backend announces).
/// </summary>
public sealed class MissedGameObserver : IDisposable, ISubscriber
{
    private static readonly Trace Trace = Trace.ForType<MissedGameObserver>();

    private readonly IPlayerModel _player;
    private readonly IPopupService _popups;
    private readonly IDisposable? _subscription;
    private readonly Func<string, string>? _texts;
    private bool _disposed;

    /// <param name="texts">The language table's texts by key; the player's language unless given.</param>
    public MissedGameObserver(IPlayerModel player, IPopupService popups, Func<string, string>? texts = null)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        _texts = texts;
        _subscription = player.Subscribe(this);
        OnChanged();
    }

    public void OnChanged()
    {
        if (!_disposed && MissedGames.Take(_player.Player) is { } missed)
        {
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "Games found while the link was down and counted as defeats: {0}", missed.Count));
            // Told once: the notice stays until the player closes it, whatever the lobby does meanwhile.
            _popups.ShowPopup(MetaPopups.GameMissed(missed, _texts), Priority.Default, CancellationToken.None).Forget(Trace);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _subscription?.Dispose();
    }
}
