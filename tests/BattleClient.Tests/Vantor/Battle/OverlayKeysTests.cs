using System.Reflection;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Satchel;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>
/// The overlay's tables are built from <see cref="OverlayKeys"/>: each declared key is held once by the list it
/// belongs to, so a key the systems write and the views read cannot drift apart.
/// </summary>
public sealed class OverlayKeysTests
{
    private static readonly Dictionary<string, P[]> Lists = new()
    {
        ["root"] = SatchelOverlayTable.Root,
        ["player"] = SatchelOverlayTable.Player,
        ["ability"] = SatchelOverlayTable.Ability,
        ["effect"] = SatchelOverlayTable.Effect,
        ["info popup"] = InfoPopupTable.Properties,
        ["stat"] = StatListView.ItemProperties,
    };

    // Collections rather than properties: the table names them, no element list holds them.
    private static readonly NameId[] Collections = [OverlayKeys.PlayerBuffs, OverlayKeys.PlayerDebuffs, OverlayKeys.CharacterInfoAbilities];

    private static string[] Declared() =>
        [.. typeof(OverlayKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(static f => f.FieldType == typeof(NameId))
            .Select(static f => ((NameId)f.GetValue(null)!).ToString())];

    public static TheoryData<string> ListNames() => [.. Lists.Keys];

    [Fact]
    public void EveryKeyIsDeclaredOnce()
    {
        var declared = Declared();
        Assert.NotEmpty(declared);
        Assert.Empty(declared.GroupBy(static k => k).Where(static g => g.Count() > 1).Select(static g => g.Key));
    }

    [Theory]
    [MemberData(nameof(ListNames))]
    public void NoListHoldsAKeyTwice(string list) =>
        Assert.Empty(Lists[list].GroupBy(static p => p.Id).Where(static g => g.Count() > 1).Select(static g => g.Key));

    [Fact]
    public void EveryDeclaredKeyIsInATable()
    {
        var held = Lists.Values.SelectMany(static l => l.Select(static p => p.Id)).Concat(Collections.Select(static c => c.ToString())).ToHashSet();
        Assert.All(Declared(), k => Assert.Contains(k, held));
    }

    [Fact]
    public void TheTableBuildsFromTheDeclarations()
    {
        var json = SatchelOverlayTable.Build().ToJson();
        foreach (var key in Declared().Except(Lists["info popup"].Concat(Lists["stat"]).Select(static p => p.Id)))
        {
            Assert.Contains("\"" + key + "\"", json, StringComparison.Ordinal);
        }
    }
}
