using System.Security.Cryptography;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Veltrix.Common;
using TransactionId = Veltrix.Infrastructure.TransactionId;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Sign-in, the player's snapshot and the clock. An install token is 32 random bytes in hex; the store
/// keeps only its hash. No social proof can be verified here, so every social factor is refused as invalid, but for a
/// platform code a test bound to a player (<see cref="PlatformAccounts"/>): with another player's token it answers ambiguous.
/// </summary>
public static class SignInHandlers
{
    public const int TokenBytes = 32;

    /// <param name="engine">Brings each signing-in player up to date first, unless <paramref name="settings"/> say not to; none without it.</param>
    public static void Register(HandlerTable table, PeerEngine? engine = null, PeerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(table);
        var actualize = settings?.ActualizeAtSignIn ?? true ? engine : null;
        var bounds = settings ?? new PeerSettings();
        var allowance = new NewAccountAllowance(
            new RateAllowance<System.Net.IPAddress>(bounds.NewAccountsPerMinute, TimeSpan.FromMinutes(1)),
            new RateAllowance<bool>(bounds.NewAccountsPerMinuteInAll ?? (int)Math.Min(int.MaxValue, 2L * bounds.NewAccountsPerMinute), TimeSpan.FromMinutes(1)));
        table.Register(Request.PayloadOneofCase.Auth, (request, context) => Auth(request, context, actualize, settings?.PlatformAccounts, allowance));
        table.Register(Request.PayloadOneofCase.BindAuthFactors, BindAuthFactors);
        table.Register(Request.PayloadOneofCase.GetPlayer, (request, context) => GetPlayer(context, actualize));
        table.Register(Request.PayloadOneofCase.GetCurrentTime, GetCurrentTime);
    }

    /// <summary>A well-formed token: 64 hexadecimal digits.</summary>
    public static bool IsWellFormedToken(string token) =>
        token.Length == TokenBytes * 2 && token.All(Uri.IsHexDigit);

    private static async Task<Response.Types.Success> Auth(Request request, HandlerContext context, PeerEngine? actualize, PlatformAccounts? platformAccounts,
        NewAccountAllowance allowance)
    {
        var factors = request.Auth.Factors ?? new Factors();
        var invalid = SocialFactors(factors);
        // A bound platform code is the one social factor taken, and only alone: an id token beside it still cannot be checked.
        var platformToken = factors.GoogleOAuthCode is { } code && factors.GoogleIdToken is null && platformAccounts is not null
            && platformAccounts.TryGetToken(code.Value, out var bound) ? bound.ToLowerInvariant() : null;
        if (platformToken is not null)
            invalid.Types_.Remove(FactorRefs.Types.FactorType.GoogleIdToken);
        var token = factors.InstallToken?.Value;
        if (token is not null && !IsWellFormedToken(token))
            invalid.Types_.Insert(0, FactorRefs.Types.FactorType.InstallToken);
        if (invalid.Types_.Count > 0)
        {
            return new Response.Types.Success
            {
                Auth = new AuthResponse { BadFactors = new AuthResponse.Types.BadFactors { Invalid = invalid, Expired = new FactorRefs() } },
            };
        }

        var now = context.Clock.GetUtcNow();
        var used = new FactorRefs();
        BoundFactors? unused = null;
        Account account;
        var platformAccount = platformToken is null ? null : context.Store.FindAccountByToken(GatewayStore.HashToken(platformToken));
        if (platformAccount is not null)
        {
            used.Types_.Add(FactorRefs.Types.FactorType.GoogleIdToken);
            var device = token is null ? null : context.Store.FindAccountByToken(GatewayStore.HashToken(token.ToLowerInvariant()));
            if (device is not null && device.PlayerId != platformAccount.PlayerId)
                return Ambiguous(context, device, platformAccount, platformToken!);
            if (token is null)
            {
                // The platform account signs the device in as its own player and hands over that player's token.
                token = platformToken!;
                unused = new BoundFactors { InstallToken = new InstallToken { Value = token } };
            }
        }

        if (platformAccount is not null && unused is not null)
        {
            account = platformAccount;
        }
        else if (token is null)
        {
            TakeNewAccount(context, allowance, now);
            token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));
            account = context.Store.CreateAccount(GatewayStore.HashToken(token), NewPlayer.Bytes(now), now);
            unused = new BoundFactors { InstallToken = new InstallToken { Value = token } };
        }
        else
        {
            var hash = GatewayStore.HashToken(token.ToLowerInvariant());
            // A token this store never saw (a wiped peer, a deleted account) gets a new account, so nobody is locked out.
            var known = context.Store.FindAccountByToken(hash);
            account = (known is null ? null : await AccountDeletionHandlers.RemoveIfDueAsync(known, context).ConfigureAwait(false))
                ?? NewAccount(context, allowance, hash, now);
            used.Types_.Add(FactorRefs.Types.FactorType.InstallToken);
        }

        var player = PlayerRepair.RepairIfOversized(context.Store, account.PlayerId, context.Store.GetPlayer(account.PlayerId), context.Log)
            ?? throw new PlayerNotFoundException("Player " + account.PlayerId + " was not found.", untracked: false);
        if (actualize is not null && await ActualizeAsync(actualize, account.PlayerId, context, "at sign-in", "it signs in as stored").ConfigureAwait(false))
        {
            player = context.Store.GetPlayer(account.PlayerId)
                ?? throw new PlayerNotFoundException("Player " + account.PlayerId + " was not found.", untracked: false);
        }

        var version = checked((int)player.Version);
        var authenticated = new AuthResponse.Types.Authenticated
        {
            Id = new PlayerId { Value = account.PlayerId },
            Snapshot = new Player { Data = ByteString.CopyFrom(player.Snapshot) },
            SnapshotVersion = new PlayerDataVersion { Value = version },
            Used = used,
            Transaction = new Transaction
            {
                VersionBeforeExecution = version,
                VersionAfterExecution = version,
                Events = new Events(),
                ExecutedAt = Timestamp.FromDateTimeOffset(now),
            },
            PublicId = account.PublicId,
        };
        // Always present: the client reads it; empty when the token came from the device.
        authenticated.Unused = unused ?? new BoundFactors();
        if (account.DeletionAt is { } deletion)
            authenticated.WillBeDeletedAt = Timestamp.FromDateTimeOffset(deletion);
        context.Session.ScheduleDeletion(account.DeletionAt);
        return new Response.Types.Success { Auth = new AuthResponse { Authenticated = authenticated } };
    }

    private static Account NewAccount(HandlerContext context, NewAccountAllowance allowance, byte[] tokenHash, DateTimeOffset now)
    {
        TakeNewAccount(context, allowance, now);
        return context.Store.CreateAccount(tokenHash, NewPlayer.Bytes(now), now);
    }

    private static void TakeNewAccount(HandlerContext context, NewAccountAllowance allowance, DateTimeOffset now)
    {
        if (!allowance.TryTake(context.Session.Address, now))
        {
            context.Log.Warn("New account refused: address {address} made its minute's accounts", [context.Session.Address?.ToString() ?? "?"]);
            throw new InvalidRequestException("Too many new accounts from this address; try again in a minute.");
        }
    }

    /// <summary>
    /// New accounts per address and over all addresses. Any local process may bind any address of 127.0.0.0/8, so every
    /// loopback address counts as one.
    /// </summary>
    private sealed class NewAccountAllowance(RateAllowance<System.Net.IPAddress> perAddress, RateAllowance<bool> inAll)
    {
        private readonly Lock _gate = new();

        public static System.Net.IPAddress KeyOf(System.Net.IPAddress? address)
        {
            if (address is null)
                return System.Net.IPAddress.None;
            if (address.IsIPv4MappedToIPv6)
                address = address.MapToIPv4();
            return System.Net.IPAddress.IsLoopback(address) ? System.Net.IPAddress.Loopback : address;
        }

        // Both or neither: a refusal by one takes nothing from the other.
        public bool TryTake(System.Net.IPAddress? address, DateTimeOffset now)
        {
            lock (_gate)
            {
                if (!inAll.TryPeek(true, now))
                    return false;
                if (!perAddress.TryTake(KeyOf(address), now))
                    return false;
                return inAll.TryTake(true, now);
            }
        }
    }

    /// <summary>
    /// Runs the bring-up-to-date command for the player; true when it changed the player (a transaction is stored only
    /// then). A failure is logged and the player signs in as stored: a faulty rule must not lock anybody out.
    /// </summary>
    // The device's player first, then the platform account's, whose option carries its token for the device to keep.
    private static Response.Types.Success Ambiguous(HandlerContext context, Account device, Account platform, string platformToken)
    {
        PlayerOption Option(Account account, FactorRefs.Types.FactorType usedType, BoundFactors unused)
        {
            var player = context.Store.GetPlayer(account.PlayerId)
                ?? throw new PlayerNotFoundException("Player " + account.PlayerId + " was not found.", untracked: false);
            var option = new PlayerOption
            {
                Id = new PlayerId { Value = account.PlayerId },
                Snapshot = new Player { Data = ByteString.CopyFrom(player.Snapshot) },
                SnapshotVersion = new PlayerDataVersion { Value = checked((int)player.Version) },
                Used = new FactorRefs(),
                Unused = unused,
                PublicId = account.PublicId,
            };
            option.Used.Types_.Add(usedType);
            return option;
        }

        var ambiguous = new AuthResponse.Types.Ambiguous();
        ambiguous.Options.Add(Option(device, FactorRefs.Types.FactorType.InstallToken, new BoundFactors()));
        ambiguous.Options.Add(Option(platform, FactorRefs.Types.FactorType.GoogleIdToken,
            new BoundFactors { InstallToken = new InstallToken { Value = platformToken }, GoogleId = true }));
        return new Response.Types.Success { Auth = new AuthResponse { Ambiguous = ambiguous } };
    }

    private static async Task<bool> ActualizeAsync(PeerEngine engine, string playerId, HandlerContext context, string when, string fallback)
    {
        try
        {
            var transaction = await engine.ExecuteAsync(playerId, TransactionId.Generate(), new ActualizePlayerCommand(),
                new SeededRandom(RandomNumberGenerator.GetInt32(int.MaxValue)), context.Clock.GetUtcNow().UtcDateTime).ConfigureAwait(false);
            return transaction.VersionAfterExecution.Value != transaction.VersionBeforeExecution.Value;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            context.Log.Error("Bringing player {0} up to date " + when + " failed; " + fallback, e, [playerId]);
            return false;
        }
    }

    private static Task<Response.Types.Success> BindAuthFactors(Request request, HandlerContext context)
    {
        var factors = request.BindAuthFactors.Factors ?? new Factors();
        var invalid = SocialFactors(factors);
        if (factors.InstallToken is not null)
            invalid.Types_.Insert(0, FactorRefs.Types.FactorType.InstallToken);
        return Task.FromResult(new Response.Types.Success
        {
            BindAuthFactors = new BindAuthFactorsResponse
            {
                // Every list present, empty where nothing applies: the client reads them all.
                BadFactors = new BindAuthFactorsResponse.Types.BadFactors { Invalid = invalid, Expired = new FactorRefs(), SameTypeFactorBound = new FactorRefs() },
            },
        });
    }

    // A client open across a refresh asks for its player again at the refresh's time: the player is brought up to now
    // first, as at sign-in, so what fell due since (new deals, the new day's quests) is in the answer.
    private static async Task<Response.Types.Success> GetPlayer(HandlerContext context, PeerEngine? actualize)
    {
        var playerId = context.PlayerId;
        var player = PlayerRepair.RepairIfOversized(context.Store, playerId, context.Store.GetPlayer(playerId), context.Log)
            ?? throw new PlayerNotFoundException("Player " + playerId + " was not found.", untracked: false);
        if (actualize is not null && await ActualizeAsync(actualize, playerId, context, "for its player request", "it is answered as stored").ConfigureAwait(false))
        {
            player = context.Store.GetPlayer(playerId) ?? throw new PlayerNotFoundException("Player " + playerId + " was not found.", untracked: false);
        }

        return new Response.Types.Success
        {
            GetPlayer = new GetPlayerResponse
            {
                Version = new PlayerDataVersion { Value = checked((int)player.Version) },
                Snapshot = new Player { Data = ByteString.CopyFrom(player.Snapshot) },
            },
        };
    }

    private static Task<Response.Types.Success> GetCurrentTime(Request request, HandlerContext context) =>
        Task.FromResult(new Response.Types.Success
        {
            GetCurrentTime = new GetCurrentTimeResponse { CurrentTime = Timestamp.FromDateTimeOffset(context.Clock.GetUtcNow()) },
        });

    private static FactorRefs SocialFactors(Factors factors)
    {
        var refs = new FactorRefs();
        if (factors.GoogleIdToken is not null || factors.GoogleOAuthCode is not null)
            refs.Types_.Add(FactorRefs.Types.FactorType.GoogleIdToken);
        if (factors.GameCenterAuthData is not null)
            refs.Types_.Add(FactorRefs.Types.FactorType.GameCenterAuthData);
        if (factors.AppleGameAuthData is not null)
            refs.Types_.Add(FactorRefs.Types.FactorType.AppleGamePlayerId);
        if (factors.AppleTeamAuthData is not null)
            refs.Types_.Add(FactorRefs.Types.FactorType.AppleTeamPlayerId);
        return refs;
    }
}
