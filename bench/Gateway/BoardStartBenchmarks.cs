using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vantor.Gateway.Storage;
using Dto = Veltrix.Serialization.Proto;

namespace Bench.Gateway;

/// <summary>
/// The leaderboard part of a peer's start (open the store, make the entries the records lack from the rows of the four
/// served runs, close it) over a store whose every member holds a row and an entry in each of the four runs, so
/// nothing is to be made: on a store whose records were never checked (the baseline: every member's player is read,
/// once), and on one checked at the last start, where nothing was written since but by this build itself.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
[InvocationCount(1)]
public class BoardStartBenchmarks
{
    private static readonly string[] Runs = ["arena-weekly-20261228", "arena-weekly-20261221", "arena-monthly-20270101", "arena-monthly-20261201"];
    private static readonly DateTime At = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private string _root = null!;
    private string _made = null!;
    private string _unchecked = null!;
    private string _checked = null!;

    [Params(2_000, 20_000)]
    public int Members { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-board-start-").FullName;
        (_made, _unchecked, _checked) = (Path.Combine(_root, "made"), Path.Combine(_root, "unchecked"), Path.Combine(_root, "checked"));
        try
        {
            Directory.CreateDirectory(_made);
            using (var store = GatewayStore.Open(_made))
            {
                for (var i = 0; i < Members; i++)
                {
                    var id = store.CreateAccount(GatewayStore.HashToken("member" + i), Player(i), At).PlayerId;
                    foreach (var run in Runs)
                        store.SetLeaderboardScore(run, "g" + (i / 50), id, 100 + i, At);
                }
            }

            Directory.CreateDirectory(_checked);
            File.Copy(Path.Combine(_made, GatewayStore.FileName), Path.Combine(_checked, GatewayStore.FileName));
            Start(_checked);
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    [IterationSetup]
    public void Fresh()
    {
        Directory.CreateDirectory(_unchecked);
        File.Copy(Path.Combine(_made, GatewayStore.FileName), Path.Combine(_unchecked, GatewayStore.FileName), overwrite: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int NeverChecked() => Start(_unchecked);

    [Benchmark]
    public int CheckedAtTheLastStart() => Start(_checked);

    private static int Start(string folder)
    {
        using var store = GatewayStore.Open(folder);
        var made = EarlierBoardEntries.Restore(store, Runs, static _ => "arena-ranked");
        if (made != 0)
            throw new InvalidOperationException("Nothing was to be made, yet " + made + " entries were.");
        return made;
    }

    // A player of the four runs' entries beside 40 items of a few attributes each.
    private static byte[] Player(int i)
    {
        var player = new Dto.Player { Inventory = new Dto.Inventory() };
        var id = 0L;
        foreach (var run in Runs)
            player.Inventory.Items.Add(Item(++id, run, ("__type", "leaderboard"), ("pool", "arena-ranked"), ("group", "g" + (i / 50))));
        for (var k = 0; k < 40; k++)
            player.Inventory.Items.Add(Item(++id, "item-" + k, ("level", "3"), ("skin", "base"), ("state", "owned")));
        player.Inventory.LastRegisteredItemId = new Dto.ItemId { Value = checked((int)id) };
        return player.ToByteArray();
    }

    private static Dto.Item Item(long id, string blueprint, params (string Path, string Value)[] attributes)
    {
        var bundle = new Dto.Bundle();
        foreach (var (path, value) in attributes)
            bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = path, Value = new Dto.BundleValue { String = value } });
        bundle.Entries.Add(new Dto.Bundle.Types.Entry { PathString = "score", Value = new Dto.BundleValue { Long = 100 } });
        return new Dto.Item { Id = new Dto.ItemId { Value = checked((int)id) }, BlueprintId = new Dto.ItemBlueprintId { Value = blueprint }, Attributes = bundle };
    }
}
