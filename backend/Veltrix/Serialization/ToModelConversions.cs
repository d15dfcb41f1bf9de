/*
 * Turns parsed protobuf messages into the domain's bundles, ids and enums. A bundle is read entry
 * by entry: ToPath gives the key, the BundleValue overload gives the value, and both look up
 * string indexes through Pooled in the one list the caller passed. That list must therefore be the
 * pool the message was written against, since an index in range but from another pool yields a
 * wrong text without failing. The id overloads share a shorter path, in which most check presence
 * through Required and then wrap the raw value.
 */
using Google.Protobuf.Collections;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using BundleValue = Veltrix.Domain.Model.Bundles.BundleValue;
using Dto = Veltrix.Serialization.Proto;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Veltrix.Serialization;

/// <summary>
/// Wire messages to domain values: stateless, each call makes new values the caller owns. The first failure ends the
/// call; nothing is logged and no failure text embeds a message, which may carry protected data.
/// </summary>
internal static partial class ToModelConversions
{
    /// <summary>Ticks of 9999-12-31T23:59:59.9999999, the last instant a bundle's date-time may hold.</summary>
    private const long MaxDateTimeTicks = 3_155_378_975_999_999_999;

    public static readonly IReadOnlyList<Tag> EmptyTags = [];

    public static readonly Prices EmptyPrices = new([]);

    /// <summary>
    /// A null message and one without entries both give the shared empty bundle. The pool may stay
    /// null as long as no entry refers to it by index, as either path or value.
    /// </summary>
    public static IReadonlyBundle ToModel(Dto.Bundle? dto, IList<string>? stringsPool = null)
    {
        if (dto is null || dto.Entries.Count == 0)
            return ReadonlyBundle.Empty;
        // The comparer decides which paths count as the same, and so which second entry makes Add
        // throw below.
        var values = new Dictionary<BundlePath, BundleValue>(dto.Entries.Count, BundlePathComparer.Instance);
        foreach (var entry in dto.Entries)
        {
            // The path is resolved before the value is checked, so an entry with both a bad path
            // and no value fails for its path.
            var path = ToPath(entry, stringsPool);
            var value = ToModel(Required(entry.Value, "Bundle.Entry.value"), stringsPool);
            // Add, not the indexer: a second entry of one path is refused, never overwrites the first.
            values.Add(path, value);
        }

        // The dictionary was built in this call and is not touched afterwards; code that kept or
        // changed it past this point would be sharing it with the returned bundle.
        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>
    /// Both supported cases give a text that converts implicitly to a BundlePath. An entry with
    /// neither path field set has the oneof case None and ends in the exception of the last arm.
    /// </summary>
    public static BundlePath ToPath(Dto.Bundle.Types.Entry entry, IList<string>? stringsPool = null)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.PathCase switch
        {
            Dto.Bundle.Types.Entry.PathOneofCase.PathStringIdx =>
                Pooled(stringsPool, entry.PathStringIdx, "path_string_idx", "Bundle path type is StringIdx but strings pool is null"),
            Dto.Bundle.Types.Entry.PathOneofCase.PathString => entry.PathString,
            _ => throw new VeltrixException("Unsupported bundle path type: " + entry.PathCase, untracked: false),
        };
    }

    /// <summary>
    /// The oneof case alone picks the domain type, through the implicit conversions of BundleValue.
    /// A new wire case needs its own branch here, because an unknown or unset one is refused by the
    /// default branch.
    /// </summary>
    public static BundleValue ToModel(Dto.BundleValue dto, IList<string>? stringsPool = null)
    {
        ArgumentNullException.ThrowIfNull(dto);
        switch (dto.ValueCase)
        {
            case Dto.BundleValue.ValueOneofCase.String:
                return dto.String;
            case Dto.BundleValue.ValueOneofCase.Long:
                return dto.Long;
            case Dto.BundleValue.ValueOneofCase.Double:
                return dto.Double;
            case Dto.BundleValue.ValueOneofCase.Bool:
                return dto.Bool;
            case Dto.BundleValue.ValueOneofCase.Duration:
                // Protobuf durations count nanoseconds and TimeSpan counts ticks of 100 ns, so the
                // rest is cut off: 150 ns becomes 1 tick.
                return dto.Duration.ToTimeSpan();
            case Dto.BundleValue.ValueOneofCase.StringArray:
                return ToArray(dto.StringArray.Value);
            case Dto.BundleValue.ValueOneofCase.LongArray:
                return ToArray(dto.LongArray.Value);
            case Dto.BundleValue.ValueOneofCase.DoubleArray:
                return ToArray(dto.DoubleArray.Value);
            case Dto.BundleValue.ValueOneofCase.BoolArray:
                return ToArray(dto.BoolArray.Value);
            case Dto.BundleValue.ValueOneofCase.DurationArray:
            {
                var spans = dto.DurationArray.Value;
                var array = new TimeSpan[spans.Count];
                for (var i = 0; i < array.Length; i++)
                    array[i] = spans[i].ToTimeSpan();
                return array;
            }

            case Dto.BundleValue.ValueOneofCase.DateTime:
                // Both bounds are allowed: 0 is midnight of 0001-01-01 and 864,000,000,000 is one
                // day later, both at offset zero. Checking first makes the failure name date_time
                // and its range instead of surfacing from the DateTimeOffset constructor.
                if (dto.DateTime is < 0 or > MaxDateTimeTicks)
                    throw new ArgumentOutOfRangeException(nameof(dto), dto.DateTime, "date_time is outside 0 to " + MaxDateTimeTicks + " ticks.");
                return new DateTimeOffset(dto.DateTime, TimeSpan.Zero);
            case Dto.BundleValue.ValueOneofCase.StringIdx:
                return Pooled(stringsPool, dto.StringIdx, "string_idx", "Bundle value type is StringIdx but strings pool is null");
            case Dto.BundleValue.ValueOneofCase.StringIdxArray:
            {
                // Checked before the loop, so that an empty list without a pool fails as well.
                if (stringsPool is null)
                    throw new ArgumentNullException(nameof(stringsPool), "Bundle value type is StringIdxArray but strings pool is null");
                var indexes = dto.StringIdxArray.Value;
                var texts = new string[indexes.Count];
                // One index outside the pool fails the whole array: with a pool of 3 texts, the
                // indexes 0, 2, 3 throw at the 3. The pool is known to be present here, so Pooled
                // does not get to use its last argument.
                for (var i = 0; i < texts.Length; i++)
                    texts[i] = Pooled(stringsPool, indexes[i], "string_idx_array", string.Empty);
                return texts;
            }

            case Dto.BundleValue.ValueOneofCase.ByteArray:
                // A copy: the domain never shares memory with a parsed message.
                return dto.ByteArray.ToByteArray();
            default:
                throw new ArgumentException("Unsupported bundle value (dto=" + dto + ")", nameof(dto));
        }
    }

    /// <summary>
    /// Required runs before Value is read, so a missing message fails with its name and not with a
    /// null reference. The other id overloads that call it rely on the same order.
    /// </summary>
    public static ItemId ToModel(Dto.ItemId? dto) => ItemId.ValueOf(Required(dto, "ItemId").Value);

    /// <summary>The text as received: neither lower-cased nor validated.</summary>
    public static ItemBlueprintId ToModel(Dto.ItemBlueprintId? dto) => ItemBlueprintId.Unsafe(Required(dto, "ItemBlueprintId").Value);

    public static Currency ToModel(Dto.Currency? dto) => Currency.ValueOf(Required(dto, "Currency").Value);

    public static ExperimentId ToModel(Dto.ExperimentId? dto) => new(Required(dto, "ExperimentId").Value);

    /// <summary>The same number, named or not.</summary>
    public static ExperimentGroup ToModel(Dto.ExperimentGroup dto) => (ExperimentGroup)(int)dto;

    public static TaskId ToModel(Dto.TaskId? dto) => TaskId.ValueOf(Required(dto, "TaskId").Value);

    public static PushTokenId ToModel(Dto.PushTokenId? dto)
    {
        // Called for its check only; its NotNull annotation tells the compiler that dto can be
        // read below.
        Required(dto, "PushTokenId");
        // The service type crosses over by number, with no check that a member has it, so the wire
        // enum and PushTokenType must keep the same numbering.
        return new PushTokenId((PushTokenType)(int)dto.ServiceType, dto.DeviceRegistrationToken);
    }

    /// <summary>An absent id is the zero instance.</summary>
    public static LootBoxInstanceId ToModel(Dto.LootBoxInstanceId? dto) =>
        dto is null ? LootBoxInstanceId.Zero : LootBoxInstanceId.ValueOf(dto.Value);

    public static LootBoxId ToModel(Dto.LootBoxId? dto) => LootBoxId.ValueOf(Required(dto, "LootBoxId").Value);

    public static StackableItemId ToModel(Dto.StackableItemId? dto) => StackableItemId.ValueOf(Required(dto, "StackableItemId").Value);

    public static CatalogVersion ToModel(Dto.CatalogVersion? dto) => CatalogVersion.ValueOf(Required(dto, "CatalogVersion").Value);

    /// <summary>The message, or the failure naming the message and field that lacks it.</summary>
    internal static T Required<T>([System.Diagnostics.CodeAnalysis.NotNull] T? message, string field)
        where T : class =>
        message ?? throw new VeltrixException(field + " is required", untracked: false);

    /// <summary>
    /// Looks up one pooled text. The caller supplies the message for a missing pool, while field
    /// names the wire field in the message for a bad index.
    /// </summary>
    private static string Pooled(IList<string>? stringsPool, int index, string field, string noPoolMessage)
    {
        if (stringsPool is null)
            throw new ArgumentNullException(nameof(stringsPool), noPoolMessage);
        // The unsigned comparison covers both ends at once: -1 becomes 4,294,967,295 and is
        // refused like an index equal to Count. An empty pool refuses every index.
        if ((uint)index >= (uint)stringsPool.Count)
        {
            throw new ArgumentOutOfRangeException(
                field, index, field + " " + index + " is outside the strings pool of " + stringsPool.Count + " texts.");
        }

        return stringsPool[index];
    }

    /// <summary>
    /// Copies the repeated field, so later changes to the message do not reach the array; an empty
    /// field gives an array of length 0.
    /// </summary>
    private static T[] ToArray<T>(RepeatedField<T> field)
    {
        var array = new T[field.Count];
        field.CopyTo(array, 0);
        return array;
    }
}
