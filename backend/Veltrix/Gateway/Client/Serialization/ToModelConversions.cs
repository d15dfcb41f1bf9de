/*
 * Turns gateway answers into the client's models: an overload passes plain values on and hands
 * each sub-message to the overload for its type, with Required stopping at one that is absent.
 * Players, bundles, catalogs and events arrive as opaque bytes that the Serializer parses. The
 * four transaction-shaped messages differ in how they give their versions and meet in the private
 * Transaction method. No state is kept between calls, so the overloads that rebuild factors must
 * be given the ones the client sent. Teams of a local game are converted only when read, so their
 * errors appear later than those of the other fields.
 */
using Google.Protobuf;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using Veltrix.Sandbox.GameResults;
using Msg = Veltrix.Gateway.Protocol;
using FactorRefs = Veltrix.Gateway.Protocol.FactorRefs;
using PlayerGameResultsScoreline = Veltrix.Gateway.Protocol.PlayerGameResultsScoreline;
using Events = Veltrix.Gateway.Protocol.Events;
using ExecuteCommandResponse = Veltrix.Gateway.Protocol.ExecuteCommandResponse;
using HandleReceiptResponse = Veltrix.Gateway.Protocol.HandleReceiptResponse;
using GetGameResultForPostCombatResponse = Veltrix.Gateway.Protocol.GetGameResultForPostCombatResponse;
using PlayerOption = Veltrix.Gateway.Protocol.PlayerOption;
using FindGameResponse = Veltrix.Gateway.Protocol.FindGameResponse;
using Member = Veltrix.Gateway.Protocol.Member;
using PlayerMember = Veltrix.Gateway.Protocol.PlayerMember;
using BotMember = Veltrix.Gateway.Protocol.BotMember;
using ProtocolException = Veltrix.Gateway.Protocol.ProtocolException;
using Serializer = Veltrix.Serialization.Serializer;

namespace Veltrix.Gateway.Client.Serialization;

/// <summary>
/// Gateway messages as the client's models. A sub-message that a rule reads and the answer lacks fails with a
/// <see cref="ProtocolException"/> naming the message and field.
/// </summary>
public static class ToModelConversions
{
    public static Sandbox.PlayerDataVersion ToModel(Msg.PlayerDataVersion version) => new(version.Value);

    /// <summary>The bytes are copied out before they are parsed.</summary>
    public static PlayerSnapshot ToModel(Msg.Player player) => Serializer.PlayerFromBytes(player.Data.ToByteArray());

    public static Veltrix.Domain.Model.Players.PlayerId ToModel(Msg.PlayerId id) => new(id.Value);

    /// <summary>
    /// The scoreline is a bundle wrapped in a message of its own. An absent bundle fails, while one
    /// that is present with empty data is accepted and gives the empty bundle.
    /// </summary>
    public static PlayerGameResultScoreline ToModel(PlayerGameResultsScoreline scoreline) =>
        new(ToModel(Required(scoreline.Data, "PlayerGameResultsScoreline.data")));

    /// <summary>
    /// The parser needs the transaction's time beside the bytes; the Transaction method passes the
    /// executed_at of the same answer.
    /// </summary>
    public static IReadOnlyList<EventEnvelope> ToModel(Events events, DateTime txDateTime) =>
        Serializer.EventsFromBytes(events.Data.ToByteArray(), txDateTime);

    /// <summary>Empty data gives the empty bundle.</summary>
    public static IReadonlyBundle ToModel(Msg.Bundle bundle) => Serializer.BundleFromBytes(bundle.Data.ToByteArray());

    public static Veltrix.Domain.Model.Catalogs.CatalogPartId ToModel(Msg.CatalogPartId id) => Veltrix.Domain.Model.Catalogs.CatalogPartId.ValueOf(id.Value);

    public static Veltrix.Domain.Model.Catalogs.CatalogVersion ToModel(Msg.CatalogVersion version) =>
        Veltrix.Domain.Model.Catalogs.CatalogVersion.ValueOf(version.Value);

    /// <summary>
    /// ToByteArray makes a copy, so the catalog's bytes are held twice while they are parsed.
    /// </summary>
    public static ICatalogData ToModel(Msg.CatalogData data) => Serializer.CatalogFromBytes(data.Data.ToByteArray());

    /// <summary>Online without attributes is the shared instance.</summary>
    public static Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus ToModel(Msg.OnlineStatus status) =>
        status.ValueCase switch
        {
            Msg.OnlineStatus.ValueOneofCase.Offline => Offline.Instance,
            Msg.OnlineStatus.ValueOneofCase.Online when status.Online.Attributes is null => Online.Instance,
            Msg.OnlineStatus.ValueOneofCase.Online => new Online(ToModel(status.Online.Attributes)),
            _ => throw new ArgumentOutOfRangeException(nameof(status), status.ValueCase, "Unsupported online status: " + status),
        };

    /// <summary>
    /// The server names factors by kind only; the client fills each listed kind with what it sent. One Google entry
    /// stands for both Google proofs, since the enumeration has no kind for the authorization code.
    /// </summary>
    public static Factors ToModel(FactorRefs refs, Factors sent)
    {
        ArgumentNullException.ThrowIfNull(sent);
        // A new object is filled, so the caller's factors are not changed. A kind the server does
        // not list keeps the new object's initial value, and an empty list gives factors with
        // nothing assigned. A kind listed twice only repeats the same assignment.
        var factors = new Factors();
        foreach (var type in refs.Types_)
        {
            switch (type)
            {
                // The option is copied as it is, present or not: when the server lists a kind that
                // the client did not send, the result has no value for it and no error is raised.
                // The Game Center and Apple cases work the same way.
                case FactorRefs.Types.FactorType.InstallToken:
                    factors.InstallToken = sent.InstallToken;
                    break;
                case FactorRefs.Types.FactorType.GoogleIdToken:
                    // The entry does not say which of the two proofs was used, so each one that
                    // was sent is restored. If only the authorization code was sent, a single
                    // GoogleIdToken entry gives factors with the code and no id token; if both
                    // were sent, it gives both.
                    if (sent.GoogleIdToken.IsExists)
                        factors.GoogleIdToken = sent.GoogleIdToken;
                    if (sent.GoogleOAuthCode.IsExists)
                        factors.GoogleOAuthCode = sent.GoogleOAuthCode;
                    break;
                case FactorRefs.Types.FactorType.GameCenterAuthData:
                    factors.GameCenterAuthData = sent.GameCenterAuthData;
                    break;
                // The enumeration names the Apple kinds after the player id, while the model holds
                // the whole signed data. The game and team kinds must stay paired with their own
                // properties.
                case FactorRefs.Types.FactorType.AppleGamePlayerId:
                    factors.AppleGameAuthData = sent.AppleGameAuthData;
                    break;
                case FactorRefs.Types.FactorType.AppleTeamPlayerId:
                    factors.AppleTeamAuthData = sent.AppleTeamAuthData;
                    break;
                // An unknown kind fails the whole conversion instead of being skipped, so a new
                // kind needs a case here before the server starts to list it.
                default:
                    // An undefined number prints as itself.
                    throw new ArgumentException("Unsupported factor type: " + type, nameof(refs));
            }
        }

        return factors;
    }

    /// <summary>
    /// The install token is a sub-message, so null marks it as absent and becomes an empty option.
    /// The four account ids are handed to the model just as the message gives them, with no check
    /// here.
    /// </summary>
    public static Domain.Model.Auth.BoundFactors ToModel(Msg.BoundFactors bound) =>
        new(
            bound.InstallToken is null ? Option.None<Domain.Model.Auth.InstallToken>() : Option.Some(new Domain.Model.Auth.InstallToken(bound.InstallToken.Value)),
            bound.GoogleId,
            bound.GameCenterId,
            bound.AppleGamePlayerId,
            bound.AppleTeamPlayerId);

    /// <summary>
    /// The versions are plain values here, not sub-messages, so Required cannot guard them: an
    /// unset one passes as the field's default value. The other three overloads fail when a version
    /// is missing.
    /// </summary>
    public static Sandbox.Transaction ToModel(Msg.Transaction tx) =>
        Transaction(
            new Sandbox.PlayerDataVersion(tx.VersionBeforeExecution),
            new Sandbox.PlayerDataVersion(tx.VersionAfterExecution),
            tx.Events,
            tx.ExecutedAt,
            tx.Attributes,
            tx.EventsCompacted,
            "Transaction");

    /// <summary>
    /// The arguments are evaluated first, so missing fields are reported in the order
    /// before_execution, after_execution, executed_at, events, and only the first one is named.
    /// </summary>
    public static Sandbox.Transaction ToModel(ExecuteCommandResponse tx) =>
        Transaction(
            ToModel(Required(tx.BeforeExecution, "ExecuteCommandResponse.before_execution")),
            ToModel(Required(tx.AfterExecution, "ExecuteCommandResponse.after_execution")),
            tx.Events,
            tx.ExecutedAt,
            tx.Attributes,
            tx.EventsCompacted,
            "ExecuteCommandResponse");

    /// <summary>
    /// The last argument is the prefix for the errors raised inside Transaction: a missing time is
    /// reported as "Missing field HandleReceiptResponse.Transaction.executed_at".
    /// </summary>
    public static Sandbox.Transaction ToModel(HandleReceiptResponse.Types.Transaction tx) =>
        Transaction(
            ToModel(Required(tx.BeforeExecution, "HandleReceiptResponse.Transaction.before_execution")),
            ToModel(Required(tx.AfterExecution, "HandleReceiptResponse.Transaction.after_execution")),
            tx.Events,
            tx.ExecutedAt,
            tx.Attributes,
            tx.EventsCompacted,
            "HandleReceiptResponse.Transaction");

    public static Sandbox.Transaction ToModel(GetGameResultForPostCombatResponse tx) =>
        Transaction(
            ToModel(Required(tx.BeforeExecution, "GetGameResultForPostCombatResponse.before_execution")),
            ToModel(Required(tx.AfterExecution, "GetGameResultForPostCombatResponse.after_execution")),
            tx.Events,
            tx.ExecutedAt,
            tx.Attributes,
            tx.EventsCompacted,
            "GetGameResultForPostCombatResponse");

    /// <summary>An empty public id gives an empty option; <c>snapshot_version</c> is not read.</summary>
    public static Domain.Model.Auth.Player ToModel(PlayerOption option, Factors sent) =>
        new(
            ToModel(Required(option.Id, "PlayerOption.id")),
            option.PublicId.Length == 0 ? Option.None<PublicId>() : Option.Some(new PublicId(option.PublicId)),
            ToModel(Required(option.Snapshot, "PlayerOption.snapshot")),
            ToModel(Required(option.Used, "PlayerOption.used"), sent),
            ToModel(Required(option.Unused, "PlayerOption.unused")));

    /// <summary>
    /// An answer with no case set throws. So does one with a case added to the protocol later,
    /// because the protobuf parser keeps it as an unknown field and ResponseCase reads as None.
    /// </summary>
    public static IFindGameResult ToModel(FindGameResponse response) =>
        response.ResponseCase switch
        {
            FindGameResponse.ResponseOneofCase.InProgress => ToModel(response.InProgress),
            FindGameResponse.ResponseOneofCase.ServerGameFound => ToModel(response.ServerGameFound),
            FindGameResponse.ResponseOneofCase.LocalGameFound => ToModel(response.LocalGameFound),
            _ => throw new ArgumentException("Unsupported response: " + response, nameof(response)),
        };

    /// <summary>
    /// ToTimeSpan drops what is finer than a 100-nanosecond tick: 1 second and 250 nanoseconds
    /// becomes 1 second and 200 nanoseconds.
    /// </summary>
    public static InProgressResult ToModel(FindGameResponse.Types.InProgress inProgress) =>
        new(Required(inProgress.TimeTillExpiration, "FindGameResponse.InProgress.time_till_expiration").ToTimeSpan());

    /// <summary>
    /// All three parts are required, so an incomplete answer fails here and not when the client
    /// tries to join the game.
    /// </summary>
    public static ServerGameFoundResult ToModel(FindGameResponse.Types.ServerGameFound found) =>
        new(
            ToModel(Required(found.GameId, "FindGameResponse.ServerGameFound.game_id")),
            ToModel(Required(found.GameServer, "FindGameResponse.ServerGameFound.game_server")),
            ToModel(Required(found.CatalogVersion, "FindGameResponse.ServerGameFound.catalog_version")));

    /// <summary>The teams are converted each time the result's teams are read.</summary>
    public static LocalGameFoundResult ToModel(FindGameResponse.Types.LocalGameFound found)
    {
        // The delegate below runs after this method returns, so it reads a deep copy that later
        // changes to the answer cannot reach. The id, catalog version and attributes are checked
        // at once, but a team without an id fails whoever reads the teams, and each read builds
        // new team objects.
        var teams = found.Teams.Clone();
        return new LocalGameFoundResult(
            ToModel(Required(found.Id, "FindGameResponse.LocalGameFound.id")),
            ToModel(Required(found.CatalogVersion, "FindGameResponse.LocalGameFound.catalog_version")),
            ToModel(Required(found.Attributes, "FindGameResponse.LocalGameFound.attributes")),
            () => teams.Select(ToModel));
    }

    public static Veltrix.Domain.Model.GameId ToModel(Msg.GameId id) => new(id.Value);

    public static Domain.Model.HostAndPort ToModel(Msg.HostAndPort endpoint) => new(endpoint.Host, endpoint.Port);

    /// <summary>
    /// The id is checked at once, while the members go to the constructor as a deferred sequence:
    /// each is converted when that sequence is enumerated, and again on every further enumeration.
    /// </summary>
    public static Veltrix.Domain.Model.Team ToModel(Msg.Team team) =>
        new(ToModel(Required(team.Id, "Team.id")), team.Members.Select(ToModel));

    public static Veltrix.Domain.Model.TeamId ToModel(Msg.TeamId id) => new(id.Value);

    /// <summary>
    /// A member that is neither a player nor a bot throws instead of being left out, so a team is
    /// not silently given fewer members than the server listed.
    /// </summary>
    public static IGameMember ToModel(Member member) =>
        member.MemberCase switch
        {
            Member.MemberOneofCase.Player => ToModel(member.Player),
            Member.MemberOneofCase.Bot => ToModel(member.Bot),
            _ => throw new ArgumentException("Unsupported member: " + member, nameof(member)),
        };

    /// <summary>An empty ticket id gives a member without a ticket.</summary>
    public static GameMemberPlayer ToModel(PlayerMember member) =>
        new(
            ToModel(Required(member.Id, "PlayerMember.id")),
            member.TicketId.Length == 0 ? Option.None<TicketId>() : Option.Some(new TicketId(member.TicketId)),
            ToModel(Required(member.Player, "PlayerMember.player")),
            ToModel(Required(member.Attributes, "PlayerMember.attributes")));

    /// <summary>
    /// A bot has no ticket to read; its other three parts are required just as they are for a
    /// player.
    /// </summary>
    public static GameMemberBot ToModel(BotMember member) =>
        new(
            ToModel(Required(member.Id, "BotMember.id")),
            ToModel(Required(member.Player, "BotMember.player")),
            ToModel(Required(member.Attributes, "BotMember.attributes")));

    /// <summary>A timestamp as a UTC date-time.</summary>
    public static DateTime ToModel(Timestamp timestamp) => timestamp.ToDateTime();

    /// <summary>The message, or a <see cref="ProtocolException"/> naming the field that lacks it.</summary>
    public static T Required<T>(T? message, string field)
        where T : class, IMessage =>
        message ?? throw new ProtocolException("Missing field " + field);

    /// <summary>
    /// Common end of the four transaction overloads, which have already converted the versions. The
    /// nullable parameters are the sub-messages as received; whether each may be absent is decided
    /// here.
    /// </summary>
    private static Sandbox.Transaction Transaction(
        Sandbox.PlayerDataVersion before,
        Sandbox.PlayerDataVersion after,
        Events? events,
        Timestamp? executedAt,
        Msg.Bundle? attributes,
        bool eventsCompacted,
        string message)
    {
        // The time comes first because parsing the events needs it. The same UTC value is passed
        // to the parser and stored as the transaction's creation time, so the two cannot differ.
        var createdAt = Required(executedAt, message + ".executed_at").ToDateTime();
        var envelopes = ToModel(Required(events, message + ".events"), createdAt);
        // Attributes are optional, unlike the time and the events: their absence gives the empty
        // bundle and no error.
        var bundle = attributes is null ? ReadonlyBundle.Empty : ToModel(attributes);
        // The spread copies the envelopes into a new collection, so the transaction does not share
        // the parser's list. The compacted flag is only passed on; nothing here treats compacted
        // events differently.
        return new Sandbox.Transaction(before, after, createdAt, [.. envelopes], bundle, eventsCompacted);
    }
}
