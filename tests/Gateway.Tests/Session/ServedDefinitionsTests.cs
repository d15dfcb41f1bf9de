using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.Quests;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Receipts.Offers;
using Veltrix.Receipts.Quests;
using Veltrix.Gateway.Client.Domain.Model.Auth;

namespace Gateway.Tests.Session;

/// <summary>The battle's definitions extracted from the catalog the session client loads from the local peer over TLS.</summary>
public sealed class ServedDefinitionsTests
{
    private static readonly JsonSerializerOptions Shown = new()
    {
        IncludeFields = true,
        // Scripts read as written, "+" included.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters =
        {
            new ShownAs<IUpgradableValue>(static v => v.ToString() ?? string.Empty),
            new ShownAs<IVariantValue>(Describe),
            // The engine's collections hold loot boxes, scripts and bundles: shown by the entries and values read from them.
            new ShownAs<OfferDescriptionsCollection<CustomOfferDescription, CustomOfferLuaScriptContext>>(static c =>
                string.Join("; ", c.All.Select(static o => o.Id.Value + " " + ((o.PriceDescription as StaticPriceDescription)?.Price.ToString() ?? o.PriceDescription.GetType().Name) + " " + o.Container.Id.Value))
                + " | " + string.Join(", ", c.Groups.Select(static g => g.Id.Value))),
            new ShownAs<QuestDescriptionsCollection<QuestGroupDescription, QuestDescription, QuestCounterScriptContext, QuestLifecycleScriptContext>>(static c =>
                string.Join("; ", c.Groups.Select(static g => g.Id.Value + " " + g.ProgressionId + " " + g.Capacity))
                + " | " + string.Join("; ", c.Quests.Values.Select(static q => q.Id.Value + " " + q.QuestType + " " + q.VisualType + " " + q.CounterTargetValue))),
            new ShownAs<LeaderboardsCollection>(static c =>
                string.Join("; ", c.Leaderboards.Select(static l => l.Id.Value + " " + l.Enabled + " " + l.GroupSize + " " + l.GetMinScore()))),
            new ShownAs<BattleSeasonsCollection>(static c =>
                string.Join("; ", c.Seasons.Select(static s => s.Id.Value + " " + string.Join(",", s.Levels.Select(static l => l.Points))))),
        },
    };

    [Fact]
    public async Task The_loaded_catalog_extracts_to_the_definitions_of_the_sample()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SessionHarness.ConnectAsync(peer, null, false);
        Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));

        var loaded = await session.Sandbox.GetCatalog(reloadFromServer: true);
        var served = (SatchelServerDefinitionCatalog)SatchelServerDefinitionCatalog.Create(loaded);
        var sample = (SatchelServerDefinitionCatalog)SampleCatalog.Load();

        Assert.NotSame(sample, served);
        Assert.Equal(Show(sample.GetDefinitions()), Show(served.GetDefinitions()));
        Assert.Equal(Show(sample.GetCollections()), Show(served.GetCollections()));
        Assert.Equal(Show(((SatchelMetaDefinitions)sample.Meta).GetDefinitions()), Show(((SatchelMetaDefinitions)served.Meta).GetDefinitions()));
        Assert.Contains("base + 10 * (level - 1)", Show(served.GetDefinitions()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_loaded_catalog_serves_the_sample_s_offers_quests_tracks_leaderboards_seasons_and_ad_placements()
    {
        await using var peer = await TestPeer.StartAsync();
        using var session = await SessionHarness.ConnectAsync(peer, null, false);
        Assert.IsType<AuthResult.Authenticated>(await session.Sandbox.Auth(new Factors(), null, null));

        var served = SatchelServerDefinitionCatalog.Create(await session.Sandbox.GetCatalog(reloadFromServer: true));

        Assert.Contains(served.Offers.Collection!.All, static o => o.Id.Value == "watch-three-deal" && o.PriceDescription is StaticPriceDescription { Price: OfferVideoAdPrice { ViewsCount: 3 } });
        Assert.Equal(["daily", "weekly", "harvest-fair", "season"], served.Quests.Collection!.Groups.Select(static g => g.ProgressionId));
        Assert.Equal(3, served.QuestsProgressionConfig["daily"].Steps.Length);
        Assert.Equal(1000, served.Leaderboards.Collection!.GetLeaderboardById("weekly-trophies").GetMinScore());
        Assert.Contains(served.BattleSeasonsCollection.Seasons, static s => s.Id.Value == "spring-pass");
        Assert.Equal(5, served.AdsPlacementsConfig.FindAdsPlacement("lobby-chest-ad").Options["DailyLimit"]);
    }

    private static string Show<T>(T value) => JsonSerializer.Serialize(value, Shown);

    private static string Describe(IVariantValue value) =>
        value.Id + "=" + JsonSerializer.Serialize(value.GetType().GetProperty("Value")?.GetValue(value));

    // Interface-typed members shown by what they hold, not by the interface's (empty) surface.
    private sealed class ShownAs<T>(Func<T, string> show) : JsonConverter<T>
        where T : class
    {
        public override bool CanConvert(Type typeToConvert) => typeof(T).IsAssignableFrom(typeToConvert);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(show(value));
    }
}
