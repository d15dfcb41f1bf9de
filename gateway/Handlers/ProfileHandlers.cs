using System.Runtime.CompilerServices;
using Google.Protobuf;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model;
using Veltrix.Exceptions;
using Dto = Veltrix.Serialization.Proto;
using Serializer = Veltrix.Serialization.Serializer;
using WireBundle = Veltrix.Gateway.Protocol.Bundle;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// Other players' public profiles (public id and snapshot), mini profiles and online statuses. A player is online
/// while it has a live session, with the attributes that session last published; offline otherwise. The attributes
/// live with the session and go with it.
/// </summary>
public static class ProfileHandlers
{
    /// <summary>The most player ids one request may name.</summary>
    public const int MaxPlayerIds = 256;

    /// <summary>The longest player id a request may name.</summary>
    public const int MaxPlayerIdLength = 128;

    /// <summary>The largest serialized attribute bundle a session may publish: every status answer carries it.</summary>
    public const int MaxStatusBytes = 4 * 1024;

    /// <returns>The players' online statuses, which the friends list shows too.</returns>
    public static OnlineStatuses Register(HandlerTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var statuses = new OnlineStatuses();
        table.Register(Request.PayloadOneofCase.GetPublicProfile, GetPublicProfile);
        table.Register(Request.PayloadOneofCase.GetMiniProfiles, GetMiniProfiles);
        table.Register(Request.PayloadOneofCase.SetOnlineStatus, (request, context) => SetOnlineStatus(request, context, statuses));
        table.Register(Request.PayloadOneofCase.GetOnlineStatuses, (request, context) => GetOnlineStatuses(request, context, statuses));
        return statuses;
    }

    /// <summary>A player's mini profile: its id and public attributes, as the store keeps them; null for an unknown player.</summary>
    internal static Dto.MiniProfile? MiniProfile(string playerId, GatewayStore store) =>
        store.GetMiniProfile(playerId) is { } attributes ? new() { PlayerId = playerId, Attributes = ByteString.CopyFrom(attributes) } : null;

    private static Task<Response.Types.Success> GetPublicProfile(Request request, HandlerContext context)
    {
        var id = request.GetPublicProfile.PlayerId;
        if (id.Length == 0)
            throw new InvalidRequestException("get_public_profile names no player.");
        if (id.Length > MaxPlayerIdLength)
            throw new InvalidRequestException($"A player id is at most {MaxPlayerIdLength} characters long.");
        if (context.Store.FindAccount(id) is not { } account || context.Store.GetPlayer(id) is not { } stored)
            throw new PlayerNotFoundException("There is no player " + id + ".", untracked: false);
        return Task.FromResult(new Response.Types.Success
        {
            GetPublicProfile = new GetPublicProfileResponse { PublicId = account.PublicId, Snapshot = ByteString.CopyFrom(stored.Snapshot) },
        });
    }

    private static Task<Response.Types.Success> GetMiniProfiles(Request request, HandlerContext context)
    {
        var answer = new GetMiniProfilesResponse();
        foreach (var id in Ids(request.GetMiniProfiles.PlayerIds))
        {
            // Unknown players are left out.
            if (MiniProfile(id, context.Store) is { } profile)
                answer.Profiles.Add(profile);
        }

        return Task.FromResult(new Response.Types.Success { GetMiniProfiles = answer });
    }

    private static Task<Response.Types.Success> SetOnlineStatus(Request request, HandlerContext context, OnlineStatuses statuses)
    {
        statuses.Publish(context.Session, Checked(request.SetOnlineStatus.Attributes));
        return Task.FromResult(new Response.Types.Success { SetOnlineStatus = new SetOnlineStatusResponse() });
    }

    private static Task<Response.Types.Success> GetOnlineStatuses(Request request, HandlerContext context, OnlineStatuses statuses)
    {
        var answer = new GetOnlineStatusesResponse();
        foreach (var id in Ids(request.GetOnlineStatuses.PlayerIds))
        {
            if (statuses.Of(id, context) is { } status)
                answer.Statuses.Add(new GetOnlineStatusesResponse.Types.StatusWithId { PlayerId = id, Status = status });
        }

        return Task.FromResult(new Response.Types.Success { GetOnlineStatuses = answer });
    }

    // The distinct ids in the request's order; an empty one names nobody.
    private static List<string> Ids(IReadOnlyList<string> ids)
    {
        if (ids.Count > MaxPlayerIds)
            throw new InvalidRequestException($"A request names at most {MaxPlayerIds} players, not {ids.Count}.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var distinct = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            if (id.Length > MaxPlayerIdLength)
                throw new InvalidRequestException($"A player id is at most {MaxPlayerIdLength} characters long.");
            if (id.Length > 0 && seen.Add(id))
                distinct.Add(id);
        }

        return distinct;
    }

    // A session's attributes, read through the backend's own conversion so that a bundle that does not parse, or one
    // too large to hand to every player who asks, is refused here.
    private static WireBundle Checked(WireBundle? attributes)
    {
        if (attributes is null || attributes.Data.IsEmpty)
            return new WireBundle();
        var bundle = ClientBundles.Read(attributes, "The status attributes", MaxStatusBytes, PlayerLimits.MaxItemAttributes, PlayerLimits.MaxAttributePathLength);
        return new WireBundle { Data = ByteString.CopyFrom(Serializer.BundleToBytes(bundle).Span) };
    }
}

/// <summary>
/// The attributes each live session last published. A player is online while it has a live session, with those
/// attributes; offline otherwise.
/// </summary>
public sealed class OnlineStatuses
{
    // Weakly keyed: a closed session's attributes go with it.
    private readonly ConditionalWeakTable<ClientSession, WireBundle> _published = new();

    internal void Publish(ClientSession session, WireBundle attributes) => _published.AddOrUpdate(session, attributes);

    /// <summary>The player's status; null for a player the store does not know.</summary>
    public OnlineStatus? Of(string playerId, HandlerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Push.LiveSession(playerId) is { } live)
        {
            var status = new OnlineStatus { Online = new OnlineStatus.Types.Online() };
            if (_published.TryGetValue(live, out var attributes))
                status.Online.Attributes = attributes;
            return status;
        }

        return context.Store.FindAccount(playerId) is null ? null : new OnlineStatus { Offline = new OnlineStatus.Types.Offline() };
    }
}
