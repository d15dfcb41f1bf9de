/*
 * Tests how local battles are read from catalog items and then chosen by mode, group and index, by
 * tavern, by id or by position. Extract runs the extractor over the given items and returns the
 * config with its errors as text. Most tests query the shared Battles config, which is built once
 * and only read.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Experiments;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class LocalBattlesConfigTests
{
    /// <summary>
    /// All three share the mode "duel". "first" and "inn" have no group and serve every group,
    /// while "second" is for group B only, so B sees first, second, inn and A sees first, inn.
    /// </summary>
    private static readonly LocalBattlesConfig Battles = Extract(out _,
        Item("first", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 3), ("Script", "first_battle"), ("MustWin", "T")),
        Item("second", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 2), ("TutorialGroup", "b")),
        Item("inn", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 1), ("Tavern", "t1")));

    [Fact]
    public void Items_are_read_in_catalog_order_with_their_defaults()
    {
        // Only the wait time is required: its absence is an error, while the other absent values
        // take their defaults silently, with null for the mode. The map list is split at the comma
        // and trimmed.
        var config = Extract(out var errors, Item("bare", "local_battle", ("Maps", "yard, cave")));

        Assert.Equal(("bare", null, "", "", ExperimentGroup.None, false, ""), Fields(config[0]));
        Assert.Equal(["yard", "cave"], config[0].Maps);
        Assert.Equal(["mmwaittime: Property is missing."], errors);
        // The text "T" reads as true and the lower-case "b" as group B.
        Assert.Equal(("first_battle", true, ExperimentGroup.B), (Battles[0].Script, Battles[0].MustWin, Battles[1].TutorialGroup));
    }

    /// <summary>
    /// For group B the indexes 0, 1 and 2 give first, second and inn, and 7 stays on inn. Group A
    /// has one battle fewer, and its index 5 ends on inn as well.
    /// </summary>
    [Theory]
    [InlineData(ExperimentGroup.A, 0, "first")]
    [InlineData(ExperimentGroup.B, 0, "first")]
    [InlineData(ExperimentGroup.B, 1, "second")]
    [InlineData(ExperimentGroup.B, 2, "inn")]
    [InlineData(ExperimentGroup.B, 7, "inn")]
    [InlineData(ExperimentGroup.A, 5, "inn")]
    public void The_index_th_battle_of_a_group_repeats_the_last_one_past_the_end(ExperimentGroup group, int index, string expected) =>
        Assert.Equal(expected, Battles.GetBattle("duel", group, index).Id);

    [Fact]
    public void Newbie_counts_tavern_choices_and_refusals()
    {
        var tavern = Extract(out _,
            Item("t_a", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 1), ("Tavern", "t2")),
            Item("t_b", "local_battle", ("ModeId", "duel"), ("MMWaitTime", 1), ("Tavern", "t2")));

        // Battles with a tavern are not counted, so "inn" drops out: A keeps one battle and B two.
        Assert.Equal((1, 2), (Battles.GetNewbieBattlesCount("duel", ExperimentGroup.A), Battles.GetNewbieBattlesCount("duel", ExperimentGroup.B)));
        // The last argument is the id of a battle. A tavern with a single battle returns it even
        // when that id is its own; with two battles, passing "t_a" gives "t_b".
        Assert.Equal("inn", Battles.GetBattleForTavern("duel", "t1", "inn").Id);
        Assert.Equal("t_b", tavern.GetBattleForTavern("duel", "t2", "t_a").Id);
        Assert.Equal("second", Battles.GetBattleById("second").Id);
        // Assert.Throws accepts only this exact type, so the refusals, including a position out of
        // range, must be InvalidOperationException and not a subclass or an index exception.
        Assert.Equal("Local match with mode arena not found for group None", Assert.Throws<InvalidOperationException>(() => Battles.GetBattle("arena", ExperimentGroup.None, 0)).Message);
        Assert.Equal("Local match with mode duel not found for tavern t9 [inn, -1]", Assert.Throws<InvalidOperationException>(() => Battles.GetBattleForTavern("duel", "t9", "inn")).Message);
        Assert.Equal("Local match with id x not found", Assert.Throws<InvalidOperationException>(() => Battles.GetBattleById("x")).Message);
        Assert.Equal("index", Assert.Throws<InvalidOperationException>(() => Battles[Battles.Length]).Message);
        Assert.Equal("index", Assert.Throws<InvalidOperationException>(() => Battles[-1]).Message);
    }

    /// <summary>
    /// Gathers the plain values for a single comparison; Maps is left out and checked element by
    /// element.
    /// </summary>
    private static (string, string?, string, string, ExperimentGroup, bool, string) Fields(LocalBattleDefinition b) =>
        (b.Id, b.ModeId, b.Script, b.BotId, b.TutorialGroup, b.MustWin, b.Tavern);

    /// <summary>
    /// The error texts leave out the location, so a test that reads them should pass a single item
    /// or expect no telling which item failed.
    /// </summary>
    private static LocalBattlesConfig Extract(out string[] errors, params Veltrix.Domain.Model.Items.ItemBlueprint[] items)
    {
        var root = CatalogExtractor.FromCatalog(MakeCatalog(items), DefinitionRegistry.Create());
        LocalBattlesConfigExtractor.Extract(root, out var config);
        errors = [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage)];
        return config;
    }
}
