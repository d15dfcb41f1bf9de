/*
 * Loads screen maps and reskins from JSON held in constants and checks how an id and a style
 * resolve to an address. A reskin entry matching both id and style wins; otherwise the map's own
 * entry is used, and an id found in neither has no address. The JSON is put into the static
 * TextResources under test paths, so a finally block takes it out again even when an assertion
 * fails.
 */
using Playhost;
using Vantor.Definitions;

namespace App.Tests.Vantor.Definitions;

public sealed class AddressMapTests : FrameFixture
{
    /// <summary>
    /// Key 1 is ScreenId.Default and key 12 is ScreenId.Shop. Key 1 is listed twice, so
    /// "Screens/Other" must never come back.
    /// </summary>
    private const string ScreenMapJson = """
        { "entries": [ { "key": 1, "value": "Screens/Home" }, { "key": 12, "value": "Screens/Shop" }, { "key": 1, "value": "Screens/Other" } ] }
        """;

    /// <summary>
    /// The second winter entry for id 1 must lose to the first. The entry with an empty styleId
    /// must not apply to the default style, which is why Shop without a style still gives
    /// "Screens/Shop".
    /// </summary>
    private const string ReskinJson = """
        { "styleOverrides": [
            { "id": 1, "styleId": "winter", "path": "Screens/HomeWinter" },
            { "id": 1, "styleId": "winter", "path": "Screens/HomeSecond" },
            { "id": 12, "styleId": "", "path": "Screens/NeverDefault" } ] }
        """;

    /// <summary>
    /// Styles match by exact case, so "Winter" falls back to the map's own entry. Previous is in
    /// neither asset and gives null.
    /// </summary>
    public static TheoryData<ScreenId, string?, string?> Resolutions => new()
    {
        { ScreenId.Default, "winter", "Screens/HomeWinter" },
        { ScreenId.Default, "Winter", "Screens/Home" },
        { ScreenId.Default, "summer", "Screens/Home" },
        { ScreenId.Default, null, "Screens/Home" },
        { ScreenId.Shop, null, "Screens/Shop" },
        { ScreenId.Shop, "winter", "Screens/Shop" },
        { ScreenId.Previous, "winter", null },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_reskin_replaces_one_id_for_one_style_and_everything_else_falls_back(ScreenId id, string? style, string? expected)
    {
        // Text is added with its .json extension but loaded below without it.
        TextResources.Add("Tests/ScreenMap.json", ScreenMapJson);
        TextResources.Add("Tests/ScreenReskins.json", ReskinJson);
        try
        {
            var map = Resources.Load<ScreenMapAsset>("Tests/ScreenMap")!;
            var reskins = Resources.Load<ScreenReskinMapAsset>("Tests/ScreenReskins")!;

            var found = map.TryGetAddress(reskins, id, new StyleId(style), out var address);

            Assert.Equal(expected is not null, found);
            Assert.Equal(expected, address);
        }
        finally
        {
            TextResources.Remove("Tests/ScreenMap.json");
            TextResources.Remove("Tests/ScreenReskins.json");
        }
    }

    [Fact]
    public void A_duplicated_key_keeps_the_first_entry_and_is_reported()
    {
        using var log = new LogCapture();
        TextResources.Add("Tests/DupMap.json", ScreenMapJson);
        try
        {
            var map = Resources.Load<ScreenMapAsset>("Tests/DupMap")!;
            Assert.Equal("Screens/Home", map[ScreenId.Default]);
            Assert.Equal("Screens/Shop", map[ScreenId.Shop]);
            // The map is named by the last segment of its path, DupMap, and the key by its enum
            // name, not its number. WaitFor allows for the line reaching the capture later than
            // the load.
            Assert.True(log.WaitFor(l => l.Contains("Map DupMap already has key Default!", StringComparison.Ordinal)));
            Assert.Equal("The given key 'Profile' was not present in the dictionary DupMap.",
                Assert.Throws<KeyNotFoundException>(() => map[ScreenId.Profile]).Message);
        }
        finally
        {
            TextResources.Remove("Tests/DupMap.json");
        }
    }
}
