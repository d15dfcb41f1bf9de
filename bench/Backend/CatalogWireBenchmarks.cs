/*
 * Times the catalog serializer in two groups, each with its own baseline: reading against a bare
 * protobuf parse, and writing against encoding messages built beforehand. Setup takes the parts
 * from Generated or from the sample catalog, turns them into messages, then bytes, then parts
 * again, and checks that this round trip writes identical bytes. The benchmarks only read those
 * four arrays, so the cost of preparing them stays out of the timings. Generated builds its
 * catalog from loop indices alone, without random numbers or the clock, so its content is the same
 * on each run.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;

namespace Bench.Backend;

/// <summary>
/// Catalog parts on the wire: a generated part of a realistic size (2,000 blueprints with 20 pooled attributes and 3
/// tags each, 200 loot boxes of 3 groups of 10 entries, 100 stackables, 20 currencies, 20 experiments, 10 leaderboards,
/// 50 push messages) or the sample's parts. Reading beside the plain parse of the same bytes, writing beside
/// serializing the already built messages, and joining the read parts.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CatalogWireBenchmarks
{
    /// <summary>
    /// The four arrays run in parallel: index i is the same part as domain object, protobuf
    /// message, encoded bytes and domain object read back from those bytes.
    /// </summary>
    private CatalogPart[] _parts = null!;
    private Dto.CatalogData[] _messages = null!;
    private byte[][] _bytes = null!;
    private CatalogPart[] _readParts = null!;

    /// <summary>
    /// Setup runs once for each of these values, and the text must match the comparison there:
    /// anything but "generated" loads the sample parts.
    /// </summary>
    [Params("generated", "sample")]
    public string Source { get; set; } = "generated";

    [GlobalSetup]
    public void Setup()
    {
        _parts = Source == "generated"
            ? [new CatalogPart(CatalogPartId.ValueOf("generated"), CatalogVersion.ValueOf(1), Generated(), deleted: false)]
            : [.. SampleBackendCatalog.LoadParts()];
        // The order matters from here on: bytes come from the messages, and ReadParts needs both
        // the bytes and the parts. The cast picks the ToDto overload that takes ICatalogData.
        _messages = [.. _parts.Select(static p => ToDtoConversions.ToDto((ICatalogData)p))];
        _bytes = [.. _messages.Select(static m => m.ToByteArray())];
        _readParts = ReadParts();
        for (var i = 0; i < _parts.Length; i++)
        {
            // Writing the part that was read must give back the bytes it was read from. A field
            // lost or reordered on the way stops the run here, before anything is timed.
            if (!Serializer.CatalogToBytes(_readParts[i]).AsSpan().SequenceEqual(_bytes[i]))
                throw new InvalidOperationException("Part " + _parts[i].Id + " read from the wire writes other bytes.");
            Console.WriteLine("// part " + _parts[i].Id + ": " + _bytes[i].Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public int ParsePlain()
    {
        // Summing the item counts gives the parse a used result; CatalogFromBytes does the same
        // with blueprints.
        var count = 0;
        foreach (var bytes in _bytes)
            count += Dto.CatalogData.Parser.ParseFrom(bytes).Items.Count;
        return count;
    }

    [Benchmark]
    [BenchmarkCategory("read")]
    public int CatalogFromBytes()
    {
        var count = 0;
        foreach (var bytes in _bytes)
            count += Serializer.CatalogFromBytes(bytes).ItemBlueprints.Count;
        return count;
    }

    /// <summary>
    /// Joins parts already read during setup, so no parsing is included, though its ratio is taken
    /// against ParsePlain as part of the "read" category.
    /// </summary>
    [Benchmark]
    [BenchmarkCategory("read")]
    public Catalog FromParts() => Catalog.FromParts(_readParts);

    /// <summary>
    /// The messages already exist, so this measures encoding only; CatalogToBytes starts from the
    /// domain parts and also pays for converting them.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public int WritePlain()
    {
        var length = 0;
        foreach (var message in _messages)
            length += message.ToByteArray().Length;
        return length;
    }

    [Benchmark]
    [BenchmarkCategory("write")]
    public int CatalogToBytes()
    {
        var length = 0;
        foreach (var part in _parts)
            length += Serializer.CatalogToBytes(part).Length;
        return length;
    }

    /// <summary>
    /// Id, version and the deleted flag are copied from the source part, because only the catalog
    /// data goes through the bytes.
    /// </summary>
    private CatalogPart[] ReadParts()
    {
        var read = new CatalogPart[_parts.Length];
        for (var i = 0; i < read.Length; i++)
            read[i] = new CatalogPart(_parts[i].Id, _parts[i].Version, Serializer.CatalogFromBytes(_bytes[i]), _parts[i].Deleted);
        return read;
    }

    private static CatalogData Generated()
    {
        var soft = Currency.ValueOf("soft");
        // Even indices carry the optional 1000 and odd ones none, so both forms of the option are
        // written; the currency type cycles through the values 0 to 3.
        var currencies = Enumerable.Range(0, 20)
            .Select(i => new CurrencyDescription(Currency.ValueOf("currency-" + N(i)), 0, i % 2 == 0 ? Option.Some(1000) : Option<int>.None, (CurrencyType)(i % 4), Attributes(3, i, "currency")))
            .ToList();
        var blueprints = new Dictionary<ItemBlueprintId, ItemBlueprint>();
        for (var i = 0; i < 2000; i++)
        {
            var id = ItemBlueprintId.Unsafe("item-" + N(i));
            // Tags repeat across items, giving 10 kinds, 5 rarities and 40 sets. Item 47 gets
            // kind-07, rarity-02 and set-07.
            var tags = new[] { Tag.ValueOf("kind-" + N(i % 10)), Tag.ValueOf("rarity-" + N(i % 5)), Tag.ValueOf("set-" + N(i % 40)) };
            blueprints.Add(id, new ItemBlueprint(id, "Item " + N(i), tags, [Attributes(20, i, "item")], new Prices([new Price(10 + i, soft)])));
        }

        // In each box, group 0 has no weight and groups 1 and 2 have their index as weight. The
        // entries' second argument rises from 1 to 10.
        var lootBoxes = Enumerable.Range(0, 200).Select(i => new LootBox(
            LootBoxId.ValueOf("box-" + N(i)),
            [Tag.ValueOf("shop")],
            Option.Some(new Price(100, soft)),
            Enumerable.Range(0, 3).Select(g => new LootBoxGroup(
                new LootBoxGroupId("group-" + N(g)),
                g == 0 ? Option<int>.None : Option.Some(g),
                2,
                10,
                Enumerable.Range(0, 10).Select(e => new LootBoxGroup.Entry(Thing(i, g, e), 1 + e, 1)))))).ToList();
        var stackables = Enumerable.Range(0, 100)
            .Select(i => new StackableItem(StackableItemId.ValueOf("stack-" + N(i)), "Stack " + N(i), [Tag.ValueOf("kind-" + N(i % 10))], Attributes(5, i, "stack"), new Prices([new Price(1, soft)])))
            .ToList();
        // A fixed UTC date keeps the encoded bytes the same from run to run.
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var experiments = Enumerable.Range(0, 20).Select(i => new ExperimentDescription(
            new ExperimentId("exp-" + N(i)),
            [new ExperimentRule(ExperimentGroup.A, 1), new ExperimentRule(ExperimentGroup.B, 2)],
            i % 2 == 0,
            Option.Some(start),
            Option.Some(start.AddDays(30)),
            Option.Some("level > " + N(i)))).ToList();
        var leaderboards = Enumerable.Range(0, 10)
            .Select(i => new Leaderboard(new LeaderboardId("board-" + N(i)), start.UtcDateTime, start.UtcDateTime.AddDays(7), true, 50, Attributes(3, i, "board")))
            .ToList();
        var messages = new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>();
        for (var i = 0; i < 50; i++)
        {
            var id = new PushNotificationDescriptionId("push-" + N(i));
            var title = new Text("Title " + N(i), new Dictionary<Locale, string> { [new Locale("de")] = "Titel " + N(i) });
            messages.Add(id, new PushNotificationDescription(id, Option.Some("icon"), Option.Some(title), Option.Some(title), ReadonlyBundle.Empty));
        }

        // The path "settings/attr-01" names an attribute that the settings bundle above it really
        // holds, the one made for a = 1.
        return new CatalogData(
            Attributes(20, 0, "settings"),
            [(BundlePath)"settings/attr-01"],
            experiments,
            blueprints,
            lootBoxes,
            stackables,
            currencies,
            messages,
            CatalogProgressionsFactory.CreateFrom(blueprints),
            leaderboards);

        // Cycles the four kinds of thing: box 1, group 2, entry 3 gives 6 % 4 = 2, a stackable
        // with id stack-03. Item ids stay within the generated blueprints, as box 199 with entry 9
        // gives item-1999, the last one.
        ILootBoxThing Thing(int box, int group, int entry) => ((box + group + entry) % 4) switch
        {
            0 => new LootBoxThingCurrency(soft, 10, 100, 5, ReadonlyBundle.Empty),
            1 => new LootBoxThingItem(ItemBlueprintId.ValueOf("item-" + N((box * 10 + entry) % 2000)), 1, 1, 1, ReadonlyBundle.Empty),
            2 => new LootBoxThingStackableItem(StackableItemId.ValueOf("stack-" + N(entry)), 1, 5, 1, ReadonlyBundle.Empty),
            _ => LootBoxThingNothing.Instance,
        };
    }

    /// <summary>Paths shared across objects, so the pool pays; values cycle numbers, texts, flags and arrays.</summary>
    private static ReadonlyBundle Attributes(int count, int seed, string prefix)
    {
        var values = new Dictionary<BundlePath, BundleValue>(count, BundlePathComparer.Instance);
        for (var a = 0; a < count; a++)
        {
            BundlePath path = prefix + "/attr-" + N(a);
            // The cast in the first arm gives the switch its type, and the other arms convert to
            // it. With seed 3, a = 5 gives the number 8 and a = 8 gives 11 * 0.5 = 5.5. Texts,
            // flags and arrays depend on a alone, so they repeat across objects.
            values.Add(path, (a % 5) switch
            {
                0 => (BundleValue)(long)(seed + a),
                1 => "value-" + N(a % 7),
                2 => a % 2 == 0,
                3 => (seed + a) * 0.5,
                _ => new[] { "x-" + N(a % 3), "y" },
            });
        }

        return new ReadonlyBundle(values, copyOnWrite: false);
    }

    /// <summary>
    /// Pads to at least two digits and never cuts: 7 becomes "07" and 1999 stays "1999". Ids built
    /// in different places match only because they all go through here.
    /// </summary>
    private static string N(int value) => value.ToString("D2", CultureInfo.InvariantCulture);
}
