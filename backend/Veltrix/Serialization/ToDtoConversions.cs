/*
 * Converts the values that the catalog and player conversions have in common: bundles, bundle
 * values, ids and profile attributes. Bundles have two forms, chosen by the optional pool: without
 * one, paths and texts are written in place; with one, only their indexes are, and the caller must
 * store the pool's texts in the same document. The bundle overload walks the entries and passes
 * the same pool on to the value overload, which chooses the wire field by the value's underlying
 * type. Most id overloads go through Present, so a null id fails with ArgumentNullException.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Protocol;
using BundleValue = Veltrix.Domain.Model.Bundles.BundleValue;
using Dto = Veltrix.Serialization.Proto;
using TaskId = Veltrix.Domain.Model.Schedule.TaskId;

namespace Veltrix.Serialization;

/// <summary>Domain values to wire messages: stateless, each call makes new messages the caller owns.</summary>
internal static partial class ToDtoConversions
{
    /// <summary>
    /// On an empty pool, the entry "a" = "x" gives value index 0 and path index 1. Each entry uses
    /// either PathString or PathStringIdx for the whole bundle, never a mix.
    /// </summary>
    public static Dto.Bundle ToDto(IReadonlyBundle model, InternPool<string>? stringsPool = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.Bundle();
        foreach (var (path, value) in model)
        {
            // The value's texts enter the pool before the path's.
            var entry = new Dto.Bundle.Types.Entry { Value = ToDto(value, stringsPool) };
            if (stringsPool is null)
                entry.PathString = path.Value;
            else
                entry.PathStringIdx = stringsPool.Intern(path.Value);
            dto.Entries.Add(entry);
        }

        return dto;
    }

    /// <summary>
    /// Sets the one wire field that fits the value's underlying type, compared exactly. The wire
    /// has fewer kinds than the domain: an int 5 and a long 5 give the same message.
    /// </summary>
    public static Dto.BundleValue ToDto(BundleValue model, InternPool<string>? stringsPool = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var type = model.UnderlyingType;
        var dto = new Dto.BundleValue();
        if (type == typeof(int))
        {
            dto.Long = model.AsInt();
        }
        else if (type == typeof(long))
        {
            dto.Long = model.AsLong();
        }
        else if (type == typeof(double))
        {
            dto.Double = model.AsDouble();
        }
        else if (type == typeof(string))
        {
            // The index form must be used whenever a pool is given, as the text itself is then
            // found only in the document's directory.
            if (stringsPool is null)
                dto.String = model.AsString();
            else
                dto.StringIdx = stringsPool.Intern(model.AsString());
        }
        else if (type == typeof(bool))
        {
            dto.Bool = model.AsBool();
        }
        else if (type == typeof(TimeSpan))
        {
            dto.Duration = Duration.FromTimeSpan(model.AsTimeSpan());
        }
        else if (type == typeof(long[]))
        {
            // The int-array kind reports this type too: its elements arrive widened.
            dto.LongArray = new Dto.LongArray { Value = { model.AsLongArray() } };
        }
        else if (type == typeof(double[]))
        {
            dto.DoubleArray = new Dto.DoubleArray { Value = { model.AsDoubleArray() } };
        }
        else if (type == typeof(string[]))
        {
            var texts = model.AsStringArray();
            if (stringsPool is null)
            {
                dto.StringArray = new Dto.StringArray { Value = { texts } };
            }
            else
            {
                var indexes = new Dto.Int32Array();
                // Repeated texts share an index and the order is kept: "a", "b", "a" on an empty
                // pool gives 0, 1, 0.
                foreach (var text in texts)
                    indexes.Value.Add(stringsPool.Intern(text));
                dto.StringIdxArray = indexes;
            }
        }
        else if (type == typeof(bool[]))
        {
            dto.BoolArray = new Dto.BoolArray { Value = { model.AsBoolArray() } };
        }
        else if (type == typeof(TimeSpan[]))
        {
            var spans = new Dto.DurationArray();
            foreach (var span in model.AsTimeSpanArray())
                spans.Value.Add(Duration.FromTimeSpan(span));
            dto.DurationArray = spans;
        }
        else if (type == typeof(DateTimeOffset))
        {
            // Ticks of 100 nanoseconds in UTC. The offset is lost, so 12:00 at +02:00 and 10:00 at
            // +00:00 give the same number.
            dto.DateTime = model.AsDateTime().UtcTicks;
        }
        else if (type == typeof(byte[]))
        {
            // The value never changes its bytes, so the message refers to them instead of copying.
            dto.ByteArray = UnsafeByteOperations.UnsafeWrap(model.AsByteArray());
        }
        else
        {
            // A new kind of value needs its own branch above; until then it fails here instead of
            // being written as an empty value.
            throw new ArgumentException(
                "Unsupported bundle value type " + model.GetType().Name + " with underlying type " + type.Name, nameof(model));
        }

        return dto;
    }

    public static Dto.ItemId ToDto(ItemId model) => new() { Value = Present(model).Value };

    public static Dto.ItemBlueprintId ToDto(ItemBlueprintId model) => new() { Value = Present(model).Value };

    public static Dto.Currency ToDto(Currency model) => new() { Value = Present(model).Name };

    public static Dto.ExperimentId ToDto(ExperimentId model) => new() { Value = model.Value };

    /// <summary>
    /// Cast by number, not by name, so both enums must keep the same numbers. A number without a
    /// member passes unchecked.
    /// </summary>
    public static Dto.ExperimentGroup ToDto(ExperimentGroup model) => (Dto.ExperimentGroup)(int)model;

    public static Dto.TaskId ToDto(TaskId model) => new() { Value = Present(model).Value };

    /// <summary>
    /// Present runs in the first initialiser, so a null token id has already failed when its
    /// registration token is read.
    /// </summary>
    public static Dto.PushTokenId ToDto(PushTokenId tokenId) =>
        new()
        {
            // Copied as a number: the domain's only member travels as 0.
            ServiceType = (Dto.PushServiceType)(int)Present(tokenId).PushServiceType,
            DeviceRegistrationToken = tokenId.DeviceRegistrationToken,
        };

    public static Dto.LootBoxId ToDto(LootBoxId model) => new() { Value = Present(model).Value };

    public static Dto.StackableItemId ToDto(StackableItemId model) => new() { Value = Present(model).Value };

    public static Dto.CatalogVersion ToDto(CatalogVersion model) => new() { Value = model.Value };

    public static Dto.ProfileAttributes ToDto(ProfileAttributes model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var dto = new Dto.ProfileAttributes();
        if (model.PushToken.TryGetValue(out var token))
            dto.PushToken = ToDto(token);
        // An option can be present and still hold null. The generated string property would throw
        // on null, so such a locale, like such a device below, is treated as absent.
        if (model.Locale.TryGetValue(out var locale) && locale.Value is { } text)
            dto.Locale = text;
        if (model.Device.TryGetValue(out var device) && device is not null)
            dto.Device = device;
        return dto;
    }

    /// <summary>
    /// Passes the reference through unchanged. The exception names the parameter model, whichever
    /// id was null.
    /// </summary>
    private static T Present<T>(T? model)
        where T : class =>
        model ?? throw new ArgumentNullException(nameof(model));
}
