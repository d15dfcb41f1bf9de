using Deduz;
using TQ.Common.Playhost;
using TQ.NativeServices;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Services;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;

namespace Vantor.Game;

/// <summary>
/// Acts, once the lobby stands, on the link the game was opened by ("--deep-link") or one the platform delivers
/// later: "vantor://lobby" is the lobby, "vantor://lobby/NAME" one of its screens (<see cref="Screens"/>),
/// "vantor://lobby/offer?id=ID" the shop's offers, "vantor://join/squad/ID" joins that squad and shows it, and
/// "vantor://friend/PUBLIC-ID" asks that player for friendship and shows the friends. Each link is logged with what
/// it did; one that names nothing of these is logged as such and changes nothing. A link acts once.
/// </summary>
public sealed class DeepLinkRouter : IDisposable
{
    public const string Scheme = "vantor";

    private static readonly Trace Trace = Trace.WithPrefix("DeepLink");

    private readonly IScreenService _screens;
    private readonly ISquadService _squads;
    private readonly IFriendsModel _friends;
    private readonly IFriendRequestsModel _requests;
    private readonly Action<Uri> _received;
    private bool _disposed;

    public DeepLinkRouter(IScreenService screens, ISquadService squads, IFriendsModel friends, IFriendRequestsModel requests)
    {
        _screens = screens ?? throw new ArgumentNullException(nameof(screens));
        _squads = squads ?? throw new ArgumentNullException(nameof(squads));
        _friends = friends ?? throw new ArgumentNullException(nameof(friends));
        _requests = requests ?? throw new ArgumentNullException(nameof(requests));
        _received = link => Act(link).Forget(Trace);
        // A link stored before the lobby stood is delivered to this first subscription.
        SessionInfo.DeepLinkReceived += _received;
    }

    /// <summary>The lobby's screens a link names by the last part of "vantor://lobby/NAME".</summary>
    public static IReadOnlyDictionary<string, ScreenId> Screens { get; } = new Dictionary<string, ScreenId>(StringComparer.OrdinalIgnoreCase)
    {
        ["shop"] = ScreenId.Shop, ["modes"] = ScreenId.Mode, ["friends"] = ScreenId.Friends, ["squad"] = ScreenId.Squad, ["quests"] = ScreenId.Quests,
        ["season"] = ScreenId.BattleSeason, ["leaderboards"] = ScreenId.Leaderboards, ["collection"] = ScreenId.SatchelCollection,
        ["trophy-road"] = ScreenId.TrophyRoad, ["profile"] = ScreenId.Profile,
    };

    /// <summary>
    /// What a link asks for: a screen with its data, a squad to join or a player to befriend, each id unescaped as it
    /// is passed on; null for none.
    /// </summary>
    public static DeepLink? Parse(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!link.IsAbsoluteUri || !string.Equals(link.Scheme, Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        string[] parts = [link.Host, .. link.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)];
        var parameter = Query(link, "id");
        return parts switch
        {
            ["lobby"] => new DeepLink(ScreenId.Default, null, null),
            ["lobby", "offer"] when parameter is { Length: > 0 } => new DeepLink(ScreenId.Shop, null, parameter),
            ["lobby", var name] when Screens.TryGetValue(name, out var screen) => new DeepLink(screen, null, null),
            ["join", "squad", var squad] when Id(squad) is { } id => new DeepLink(ScreenId.Squad, id, null),
            ["friend", var player] when Id(player) is { } id => new DeepLink(ScreenId.Friends, null, id),
            _ => null,
        };
    }

    public void Dispose()
    {
        _disposed = true;
        SessionInfo.DeepLinkReceived -= _received;
    }

    private async Task Act(Uri link)
    {
        // The platform delivers on its own thread; the screens are the main thread's.
        await FrameSynchronizationContext.NextFrame();
        if (_disposed)
        {
            return;
        }

        if (Parse(link) is not { } asked)
        {
            Trace.Warning("The link " + link.AbsoluteUri + " names nothing the game opens");
            return;
        }

        Trace.Info("The link " + link.AbsoluteUri + " opens " + asked.Screen);
        Vantor.Services.IScreenData? data = null;
        if (asked.Squad is { } squad)
        {
            var joined = await _squads.Join(SquadId.ValueOf(squad), CancellationToken.None);
            Trace.Info("The link's squad: " + joined);
            // The squad screen says why a refused join left the player where it was.
            data = new SquadScreenData { Joined = joined };
        }
        else if (asked.Screen == ScreenId.Friends && asked.Argument is { } player)
        {
            await Befriend(new PublicId(player));
        }

        await (asked.Screen switch
        {
            ScreenId.Shop => _screens.ShowScreen(asked.Screen, new ShopScreenData(Vantor.Meta.Model.ProductType.Offer), CancellationToken.None, saveInHistory: true),
            ScreenId.SatchelCollection => _screens.ShowScreen(asked.Screen, Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), CancellationToken.None, saveInHistory: true),
            ScreenId.Profile => _screens.ShowScreen(asked.Screen, new PlayerProfileScreenData(), CancellationToken.None, saveInHistory: true),
            _ => _screens.ShowScreen(asked.Screen, data, CancellationToken.None, saveInHistory: true),
        });
    }

    // As the friends screen's Add does: not oneself, not twice; the peer's refusal is logged.
    private async Task Befriend(PublicId player)
    {
        try
        {
            if (_requests.HasOutgoingRequest(player) || !_friends.CanSendRequest(player))
            {
                Trace.Info("The link's player " + player.Value + " is asked already or is a friend");
                return;
            }

            await _requests.RequestFriendship(player, "link");
            Trace.Info("The link's player " + player.Value + " is asked for friendship");
        }
        catch (InvalidOperationException)
        {
            Trace.Info("The link's player is the player's own id");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Trace.Warning("The link's friendship request failed: " + e.Message);
        }
    }

    // The id as it is passed on, unescaped: a line break, a control, a slash or a direction mark never reaches the
    // services or the log, nor a name of dots alone.
    private static string? Id(string escaped)
    {
        var id = Uri.UnescapeDataString(escaped);
        return id.Length is > 0 and <= 128 && id[0] != '.' && id.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') ? id : null;
    }

    private static string? Query(Uri link, string key)
    {
        foreach (var pair in link.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var split = pair.IndexOf('=', StringComparison.Ordinal);
            if (split > 0 && string.Equals(pair[..split], key, StringComparison.Ordinal))
            {
                return Id(pair[(split + 1)..]);
            }
        }

        return null;
    }
}

/// <summary>A link's ask: the screen it shows, the squad it joins first, and its argument (an offer, a player's public id).</summary>
public sealed record DeepLink(ScreenId Screen, string? Squad, string? Argument);
