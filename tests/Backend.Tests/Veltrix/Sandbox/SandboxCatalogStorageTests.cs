/*
 * Pins down how SandboxCatalogStorage combines the catalog parts held on a device with those a
 * server sends. Tests script the gateway's answers, seed a MemoryPartsStorage, call Start,
 * StartWhole or GetLatest, and compare parts as id@version strings. The third constructor argument
 * picks the route: with null the gateway's GetCatalogParts is asked directly, while with a
 * downloader GetCatalogUpdates lists links to fetch and GetCatalogParts is the fallback. The fakes
 * count their calls, so tests can also check that something was not asked, fetched or stored.
 */
using Vantor.Content;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Sandbox;

public sealed class SandboxCatalogStorageTests
{
    private static readonly IReadOnlyList<CatalogPart> SampleParts = SampleBackendCatalog.LoadParts();

    /// <summary>
    /// The data is empty because merging is judged by id, version and the deleted mark alone.
    /// </summary>
    private static CatalogPart Part(string id, int version, bool deleted = false) =>
        new(CatalogPartId.ValueOf(id), CatalogVersion.ValueOf(version), CatalogData.Empty, deleted);

    private static Task<IReadOnlyCollection<ICatalogPart>> Answer(params ICatalogPart[] parts) =>
        Task.FromResult<IReadOnlyCollection<ICatalogPart>>(parts);

    /// <summary>
    /// Keeps the catalog's own order, so comparing the result also checks where a part ended up.
    /// Part shop at version 3 becomes shop@3.
    /// </summary>
    private static string[] Ids(ICatalog catalog) => [.. catalog.Parts.Select(static p => p.Id.Value + "@" + p.Version.Value)];

    [Fact]
    public async Task An_empty_device_and_an_empty_answer_give_the_empty_catalog_and_store_nothing()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => Answer() };
        var device = new MemoryPartsStorage();

        var catalog = await new SandboxCatalogStorage(api, device, null).Start(reloadFromServer: true);

        Assert.Equal(CatalogVersion.Initial, catalog.Version);
        Assert.Empty(catalog.Parts);
        // With nothing held and nothing received, the device is not written to at all.
        Assert.Equal(0, device.Stores);
        Assert.Equal(1, api.Count("GetCatalogParts"));
    }

    [Fact]
    public async Task Calls_during_a_load_share_its_task_and_a_later_call_without_reload_asks_nobody()
    {
        // Holds the gateway's answer open, so the second Start is certain to arrive while the
        // first load is still running.
        var answer = new TaskCompletionSource<IReadOnlyCollection<ICatalogPart>>();
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => answer.Task };
        var device = new MemoryPartsStorage(Part("core", 2));
        var storage = new SandboxCatalogStorage(api, device, null);

        // Nothing has been loaded yet, so the server is asked even though no reload is requested;
        // the shop part in the result can only come from there.
        var first = storage.Start(reloadFromServer: false);
        var second = storage.Start(reloadFromServer: true);
        // A call that joins a running load gets the same task, even with a different reload flag,
        // and causes no request of its own.
        Assert.Same(first, second);
        answer.SetResult([Part("shop", 3)]);
        var catalog = await first;

        Assert.Equal(["core@2", "shop@3"], Ids(catalog));
        // Once a load has succeeded, a call without reload is answered from memory with an already
        // completed task.
        var again = storage.Start(reloadFromServer: false);
        Assert.True(again.IsCompleted);
        Assert.Same(catalog, await again);
        Assert.Equal(1, api.Count("GetCatalogParts"));
        Assert.Equal(1, device.Loads);
    }

    [Fact]
    public async Task A_reload_sends_the_held_pairs_and_merges_replacing_in_place()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => Answer(Part("shop", 7), Part("quests", 5)) };
        var device = new MemoryPartsStorage(Part("core", 2), Part("shop", 3), Part("events", 4));
        var storage = new SandboxCatalogStorage(api, device, null);

        var catalog = await storage.Start(reloadFromServer: true);

        // The request carries the id and version of the held parts in their stored order, which
        // tells the server what this device already has.
        var sent = (List<KnownCatalogPart>)api.Calls.Single().Argument!;
        Assert.Equal(["core@2", "shop@3", "events@4"], sent.Select(static k => k.Id.Value + "@" + k.Version.Value));
        // Part shop is replaced where it stood, second in the list, and the unknown quests goes to
        // the end.
        Assert.Equal(["core@2", "shop@7", "events@4", "quests@5"], Ids(catalog));
        // The catalog's version is the highest among its parts, here 7 out of 2, 7, 4 and 5.
        Assert.Equal(CatalogVersion.ValueOf(7), catalog.Version);
        Assert.Equal(Ids(catalog), device.Stored.Select(static p => p.Id.Value + "@" + p.Version.Value));
        Assert.Equal(0, api.Count("GetCatalogUpdates"));
    }

    [Fact]
    public async Task Deleted_parts_stay_in_the_catalog_marked_deleted()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => Answer(Part("shop", 4, deleted: true)) };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage(Part("core", 2), Part("shop", 3)), null);

        var catalog = await storage.Start(reloadFromServer: true);

        // A deletion arrives as a newer version of the part with a mark on it. The part replaces
        // shop@3 instead of removing it, so the count stays at 2.
        var shop = Assert.IsType<CatalogPart>(catalog.Parts.Single(static p => p.Id.Value == "shop"));
        Assert.True(shop.Deleted);
        Assert.Equal(2, catalog.Parts.Count);
    }

    [Fact]
    public async Task The_content_network_path_lists_every_part_and_decodes_the_blocks()
    {
        var core = SampleParts[0];
        var http = new MapHttp { ["https://cdn.test/core"] = CdnCatalogDownloaderTests.Payload(core.Data) };
        var api = new ScriptedGatewayApi
        {
            OnGetCatalogUpdates = _ => Listing(new CatalogPartExternal(core.Id, CatalogVersion.ValueOf(9), "https://cdn.test/core", deleted: false)),
        };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage(Part("old", 4), Part("older", 2)), http);

        var catalog = await storage.Start(reloadFromServer: true);

        // The listing is asked from the initial version although version 4 is held, so parts with
        // low version numbers are not left out.
        Assert.Equal(CatalogVersion.Initial, api.Calls.Single().Argument);
        Assert.Equal(["old@4", "older@2", core.Id.Value + "@9"], Ids(catalog));
        // The two held parts carry empty data, so the blueprints can only come from the downloaded
        // and decoded block.
        Assert.Equal(core.Data.ItemBlueprints.Select(static b => b.Id), catalog.ItemBlueprints.Select(static b => b.Id));
        Assert.Equal(0, api.Count("GetCatalogParts"));
    }

    /// <summary>
    /// Part versions are unrelated to each other. In the first row, asking above the highest held
    /// version, 20260311, would list season-pass@20260318 but hide shop@13 and economy@15. In the
    /// third row shop goes from 14 back to 13 and is still fetched, so the test is for a different
    /// version, not a higher one.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Upgrades => new()
    {
        // held, served, fetched: a part behind another part's higher version is fetched all the same
        { "older build", ["shop@12", "economy@14", "season-pass@20260311"], ["shop@13", "economy@15", "season-pass@20260318"], ["shop@13", "economy@15", "season-pass@20260318"] },
        { "one part moved", ["shop@13", "economy@15", "season-pass@20260311"], ["shop@13", "economy@15", "season-pass@20260318"], ["season-pass@20260318"] },
        { "served back a version", ["shop@14", "economy@15"], ["shop@13", "economy@15"], ["shop@13"] },
        { "all held", ["shop@13", "economy@15"], ["shop@13", "economy@15"], [] },
    };

    // The peer lists the parts above the version asked, as the gateway does.
    [Theory]
    [MemberData(nameof(Upgrades))]
    public async Task Every_part_the_peer_names_at_another_version_than_the_held_one_is_fetched(string name, string[] held, string[] served, string[] fetched)
    {
        var http = new MapHttp();
        foreach (var part in served)
            http["https://cdn.test/" + part] = CdnCatalogDownloaderTests.Payload(CatalogData.Empty);
        var api = new ScriptedGatewayApi
        {
            OnGetCatalogUpdates = asked => Listing([.. served.Select(Parse)
                .Where(part => part.Version.Value > asked.Value)
                .Select(static part => new CatalogPartExternal(part.Id, part.Version, "https://cdn.test/" + part.Id.Value + "@" + part.Version.Value, false))]),
        };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage([.. held.Select(Parse)]), http);

        var catalog = await storage.Start(reloadFromServer: true);

        // Only the number of downloads is checked here; the comparison below shows that the right
        // versions arrived.
        Assert.Equal(fetched.Length, http.Calls);
        // Both sides are sorted because this test is not about order. The name only labels the row
        // when the assertion fails.
        Assert.True(served.Order().SequenceEqual(Ids(catalog).Order()), name + ": " + string.Join(", ", Ids(catalog)));

        // Splits at the first @, so shop@13 gives the id shop and version 13. Text without an @
        // would throw, so table entries must contain one.
        static CatalogPart Parse(string text) => Part(text[..text.IndexOf('@', StringComparison.Ordinal)], int.Parse(text[(text.IndexOf('@', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_whole_load_drops_the_held_parts_on_the_device_too_and_keeps_what_it_fetched()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => Answer(Part("shop", 13), Part("economy", 15)) };
        var device = new MemoryPartsStorage(Part("shop", 12), Part("stale", 3));
        var storage = new SandboxCatalogStorage(api, device, null);
        // After this merge the storage holds shop@13, stale@3 and economy@15, so the stale part is
        // still there for the whole load to drop.
        await storage.Start(reloadFromServer: true);

        var catalog = await storage.StartWhole();

        Assert.Equal(["shop@13", "economy@15"], Ids(catalog));
        // A whole load sends an empty list of known parts, which asks the server for everything.
        Assert.Empty((List<KnownCatalogPart>)api.Calls.Last().Argument!);
        // The device is overwritten with the new set as well; otherwise stale@3 would be back at
        // the next start.
        Assert.Equal(["shop@13", "economy@15"], device.Stored.Select(static p => p.Id.Value + "@" + p.Version.Value));
    }

    [Fact]
    public async Task An_empty_listing_completes_without_a_download_and_with_version_zero_asked()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogUpdates = _ => Listing() };
        var http = new MapHttp();

        // The device storage may be null, in which case the load begins with no held parts.
        var catalog = await new SandboxCatalogStorage(api, null, http).Start(reloadFromServer: true);

        Assert.Same(Catalog.Empty, catalog);
        Assert.Equal(CatalogVersion.Initial, api.Calls.Single().Argument);
        Assert.Equal(0, http.Calls);
    }

    /// <summary>
    /// The flag chooses where the content network fails: at the listing, or at the download of part
    /// b after a listing that succeeded.
    /// </summary>
    public static TheoryData<string, bool> Fallbacks => new()
    {
        { "listing fails", true },
        { "one part answers 500", false },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public async Task A_content_network_failure_falls_back_to_the_gateway_with_the_same_known_parts(string name, bool listingFails)
    {
        // Only the link of part a is known, so fetching b throws and the load fails partway.
        var http = new MapHttp { ["https://cdn.test/a"] = CdnCatalogDownloaderTests.Payload(CatalogData.Empty) };
        var api = new ScriptedGatewayApi
        {
            OnGetCatalogUpdates = _ => listingFails
                ? Task.FromException<IReadOnlyCollection<CatalogPartExternal>>(new IOException("listing down"))
                : Listing(
                    new CatalogPartExternal(CatalogPartId.ValueOf("a"), CatalogVersion.ValueOf(5), "https://cdn.test/a", false),
                    new CatalogPartExternal(CatalogPartId.ValueOf("b"), CatalogVersion.ValueOf(5), "https://cdn.test/b", false)),
            OnGetCatalogParts = _ => Answer(Part("b", 6)),
        };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage(Part("core", 3)), http);

        var catalog = await storage.Start(reloadFromServer: true);

        // Part a is missing although its link works: a partly fetched set is dropped, and the
        // result is the held core@3 plus the gateway's b@6.
        Assert.Equal(["core@3", "b@6"], Ids(catalog));
        var calls = api.Calls.ToArray();
        Assert.Equal(["GetCatalogUpdates", "GetCatalogParts"], calls.Select(static c => c.Name));
        // The fallback reports only what was held before the load, so a@5 is not claimed as known.
        Assert.Equal(["core@3"], ((List<KnownCatalogPart>)calls[1].Argument!).Select(static k => k.Id.Value + "@" + k.Version.Value));
        // One load's requests carry its id and a running count.
        var first = calls[0].RequestId!.Value;
        Assert.EndsWith("_1", first, StringComparison.Ordinal);
        // Cutting the last two characters removes the _1 suffix, so both requests must share the
        // same id in front of their count.
        Assert.Equal(first[..^2] + "_2", calls[1].RequestId!.Value);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task A_failed_gateway_answer_fails_the_load_and_the_next_load_asks_again_without_reload()
    {
        var fail = true;
        var api = new ScriptedGatewayApi
        {
            OnGetCatalogParts = _ => fail ? Task.FromException<IReadOnlyCollection<ICatalogPart>>(new TimeoutException("late")) : Answer(Part("x", 1)),
        };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage(Part("core", 3)), null);

        // A failed load must not be remembered as finished. The next Start asks the gateway again
        // even without a reload, which gives the count of 2 below.
        await Assert.ThrowsAsync<TimeoutException>(() => storage.Start(reloadFromServer: true));
        fail = false;
        var catalog = await storage.Start(reloadFromServer: false);

        Assert.Equal(["core@3", "x@1"], Ids(catalog));
        Assert.Equal(2, api.Count("GetCatalogParts"));
    }

    [Fact]
    public async Task A_device_that_refuses_the_parts_fails_the_load_but_keeps_the_merged_catalog_current()
    {
        var api = new ScriptedGatewayApi { OnGetCatalogParts = _ => Answer(Part("x", 1)) };
        var storage = new SandboxCatalogStorage(api, new MemoryPartsStorage { StoreFailure = new IOException("disk full") }, null);

        await Assert.ThrowsAsync<IOException>(() => storage.Start(reloadFromServer: true));

        // The fake throws before it keeps the parts, so x@1 cannot have been read back from the
        // device. It comes from the merge, which takes effect before the store is attempted.
        Assert.Equal(["x@1"], Ids(storage.GetLatest()));
    }

    [Fact]
    public async Task GetLatest_reads_the_device_once_and_never_asks_the_server()
    {
        // No answers are scripted, since GetLatest should touch neither the gateway nor the
        // downloader it is given.
        var api = new ScriptedGatewayApi();
        var device = new MemoryPartsStorage(Part("core", 3));
        var storage = new SandboxCatalogStorage(api, device, new MapHttp());

        var first = storage.GetLatest();
        var second = storage.GetLatest();

        Assert.Equal(["core@3"], Ids(first));
        Assert.Same(first, second);
        Assert.Equal(1, device.Loads);
        Assert.Empty(api.Calls);
        // The steps above are all synchronous; awaiting a completed task gives the async method
        // the await that the compiler would otherwise warn about.
        await Task.CompletedTask;
    }

    private static Task<IReadOnlyCollection<CatalogPartExternal>> Listing(params CatalogPartExternal[] parts) =>
        Task.FromResult<IReadOnlyCollection<CatalogPartExternal>>(parts);

    /// <summary>Answers the links it knows; any other link is a server error.</summary>
    private sealed class MapHttp : Dictionary<string, byte[]>, IHttpDownloader
    {
        /// <summary>
        /// Updated with Interlocked and read with Volatile, so the count stays right if downloads
        /// run on several threads.
        /// </summary>
        private int _calls;

        public int Calls => Volatile.Read(ref _calls);

        /// <summary>
        /// Tests fill the dictionary before the load starts and this method only reads it, so
        /// concurrent calls do not disturb each other. Adding links during a load would break that.
        /// </summary>
        public byte[] Get(string url)
        {
            // Counted before the lookup, so a failed download counts as a call too.
            Interlocked.Increment(ref _calls);
            return TryGetValue(url, out var body) ? body : throw new HttpRequestException("HTTP 500 for " + url);
        }
    }

    private sealed class MemoryPartsStorage(params ICatalogPart[] kept) : ICatalogPartsStorage
    {
        public int Loads { get; private set; }

        public int Stores { get; private set; }

        /// <summary>
        /// Starts as the seeded parts and changes only when a store succeeds.
        /// </summary>
        public IReadOnlyCollection<ICatalogPart> Stored { get; private set; } = kept;

        public Exception? StoreFailure { get; init; }

        public IReadOnlyCollection<ICatalogPart> LoadAll()
        {
            Loads++;
            return Stored;
        }

        /// <summary>
        /// Replaces the whole set instead of merging, so the storage under test has to pass the
        /// complete list of parts.
        /// </summary>
        public void StoreAll(IReadOnlyCollection<ICatalogPart> parts)
        {
            // Counted before the failure check, so a refused attempt is counted while Stored keeps
            // its old value.
            Stores++;
            if (StoreFailure is not null)
                throw StoreFailure;
            Stored = parts;
        }
    }
}
