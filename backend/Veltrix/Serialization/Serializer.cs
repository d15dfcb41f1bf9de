using Google.Protobuf;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Players;
using Veltrix.Protocol;
using Dto = Veltrix.Serialization.Proto;
using EventEnvelope = Veltrix.Infrastructure.Events.EventEnvelope;

namespace Veltrix.Serialization;

/// <summary>
/// Domain objects to the backend's bytes and back, in one call on the caller's thread. Results are new objects the
/// caller owns; byte results are read-only views over a new array. An absent byte array counts as zero bytes.
/// </summary>
public static class Serializer
{
    /// <summary>The <see cref="Dto.Bundle"/> of the bundle, paths and texts written in full; an empty bundle gives zero bytes.</summary>
    public static ReadOnlyMemory<byte> BundleToBytes(IReadonlyBundle model) => ToBytes(ToDtoConversions.ToDto(model));

    public static IReadonlyBundle BundleFromBytes(byte[]? bytes) => BundleFromBytes(bytes.AsSpan());

    /// <summary>Zero bytes give the shared <see cref="ReadonlyBundle.Empty"/>.</summary>
    public static IReadonlyBundle BundleFromBytes(ReadOnlySpan<byte> bytes) =>
        bytes.IsEmpty ? ReadonlyBundle.Empty : ToModelConversions.ToModel(Dto.Bundle.Parser.ParseFrom(bytes));

    /// <summary>Attributes with nothing present give zero bytes.</summary>
    public static ReadOnlyMemory<byte> ProfileAttributesToBytes(ProfileAttributes model) => ToBytes(ToDtoConversions.ToDto(model));

    public static ReadOnlyMemory<byte> PlayerToBytes(PlayerSnapshot model) => ToBytes(ToDtoConversions.ToDto(model));

    public static PlayerSnapshot PlayerFromBytes(byte[]? bytes) => PlayerFromBytes(bytes.AsSpan());

    /// <summary>Zero bytes are a player without a profile, which fails.</summary>
    public static PlayerSnapshot PlayerFromBytes(ReadOnlySpan<byte> bytes) =>
        ToModelConversions.ToModel(Dto.Player.Parser.ParseFrom(bytes));

    public static IReadOnlyList<EventEnvelope> EventsFromBytes(byte[]? bytes, DateTime txDateTime) =>
        EventsFromBytes(bytes.AsSpan(), txDateTime);

    /// <summary>
    /// The envelopes of one transaction's batch in order; <paramref name="txDateTime"/>, the transaction's execution
    /// time, stands for the times the wire does not carry (item and loot-box grants, task creation).
    /// </summary>
    public static IReadOnlyList<EventEnvelope> EventsFromBytes(ReadOnlySpan<byte> bytes, DateTime txDateTime) =>
        ToModelConversions.ToModel(Dto.EventsBatch.Parser.ParseFrom(bytes), txDateTime);

    /// <summary>One catalog part's data; the same catalog always gives the same bytes.</summary>
    public static byte[] CatalogToBytes(ICatalogData model) => ToDtoConversions.ToDto(model).ToByteArray();

    public static ICatalogData CatalogFromBytes(byte[]? bytes) => CatalogFromBytes(bytes.AsSpan());

    /// <summary>Zero bytes are an empty catalog; its progressions derive from its blueprint ids unless it names them.</summary>
    public static ICatalogData CatalogFromBytes(ReadOnlySpan<byte> bytes) =>
        ToModelConversions.ToModel(Dto.CatalogData.Parser.ParseFrom(bytes));

    public static SquadSnapshot SquadSnapshotFromBytes(byte[]? bytes) => SquadSnapshotFromBytes(bytes.AsSpan());

    /// <summary>Zero bytes are a squad without a creation time, which fails.</summary>
    public static SquadSnapshot SquadSnapshotFromBytes(ReadOnlySpan<byte> bytes) =>
        ToModelConversions.ToModel(Dto.SquadSnapshot.Parser.ParseFrom(bytes));

    public static IReadOnlyList<ISquadEvent> SquadEventsFromBytes(byte[]? bytes) => SquadEventsFromBytes(bytes.AsSpan());

    /// <summary>The events in the order they apply; zero bytes are a batch without events.</summary>
    public static IReadOnlyList<ISquadEvent> SquadEventsFromBytes(ReadOnlySpan<byte> bytes) =>
        ToModelConversions.ToModel(Dto.SquadEventsBatch.Parser.ParseFrom(bytes));

    /// <summary>A pushed notification, already parsed as part of the gateway's frame.</summary>
    public static INotification ToModel(Dto.Notification message) => ToModelConversions.ToModel(message);

    /// <summary>A mini profile, already parsed as part of a gateway answer.</summary>
    public static MiniProfile ToModel(Dto.MiniProfile message) => ToModelConversions.ToModel(message);

    private static ReadOnlyMemory<byte> ToBytes(IMessage message) => message.ToByteArray();
}
