using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model.SatchelModel.Catalog;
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
        Converters = { new ShownAs<IUpgradableValue>(static v => v.ToString() ?? string.Empty), new ShownAs<IVariantValue>(Describe) },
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
