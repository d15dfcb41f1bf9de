/*
 * Checks how item blueprints are grouped into progressions purely by their ids: a "_base"
 * blueprint followed by levels numbered from 1. The table tests write ids as one text, which
 * Blueprints turns into the map the factory expects, and Show flattens the result back to text for
 * comparison. The last test builds progressions by hand to check naming and order without the
 * factory.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using static Backend.Tests.Veltrix.Domain.Model.Catalogs.CatalogFixtures;

namespace Backend.Tests.Veltrix.Domain.Model.Catalogs;

public sealed class CatalogProgressionsTests
{
    // Blueprint ids in map order, and the progressions they give: "name: base level level", joined by " | ".
    [Theory]
    [InlineData("sword_base sword_1 sword_2 shield_base shield_1", "shield: shield_base shield_1 | sword: sword_base sword_1 sword_2")]
    [InlineData("sword_2 sword_1 sword_base", "sword: sword_base sword_1 sword_2")]
    [InlineData("bow_base bow_1 bow_2 bow_4", "bow: bow_base bow_1 bow_2")]
    [InlineData("bow_base bow_2", "")]
    [InlineData("bow_1 bow_2", "")]
    [InlineData("bow_basement bow_1 a_base_base a_base_1 a_base a_1", "a: a_base a_1")]
    [InlineData("Axe_base Axe_1 axe_1", "axe: Axe_base Axe_1")]
    [InlineData("b_base b_1 a_base a_1 B_x_base B_x_1", "a: a_base a_1 | b: b_base b_1 | b_x: B_x_base B_x_1")]
    [InlineData("_base", "")]
    [InlineData("", "")]
    public void Bases_gather_their_levels_up_to_the_first_gap_and_sort_by_name(string ids, string expected)
    {
        // In the row with bow_1, bow_2 and bow_4, level 3 is missing, so the walk stops at 2 and
        // bow_4 is left out. A base without level 1 gives no progression, and neither do levels
        // without a base. Names are lower-cased but levels must match the base's own case:
        // Axe_base takes Axe_1 and ignores axe_1.
        var progressions = CatalogProgressionsFactory.CreateFrom(Blueprints(ids));

        Assert.Equal(expected, Show(progressions));
        Assert.Equal(progressions.Count, progressions.Count());
        if (progressions.Count > 0)
            Assert.Same(progressions.First(), progressions[0]);
    }

    [Theory]
    [InlineData("_base _1", typeof(ArgumentException), "name")]
    [InlineData("Sword_base Sword_1 sword_base sword_1", typeof(ArgumentException), null)]
    public void A_blank_or_a_case_twin_name_fails_the_factory(string ids, Type error, string? argument)
    {
        // A blank name fails only once a level completes it: "_base" alone gives nothing, but
        // "_base _1" throws. In the other row the four ids are distinct, yet both bases give the
        // name 'sword'.
        var thrown = Assert.Throws(error, () => CatalogProgressionsFactory.CreateFrom(Blueprints(ids)));

        Assert.Equal(argument, ((ArgumentException)thrown).ParamName);
        if (argument is null)
            Assert.Equal("Duplicate progression 'sword'", thrown.Message);
    }

    [Fact]
    public void Names_sort_ordinally_and_a_map_places_each_progression_under_its_key()
    {
        // Ordinal order puts "al-pha" before "alpha" because '-' has a lower code than 'p'; a
        // culture-aware sort might weigh the hyphen differently. The capital in "Zed" is lowered
        // by the constructor.
        var upper = new CatalogProgression("Zed", Option.Some(Blueprint("zed_base")), []);
        var lower = new CatalogProgression("alpha", Option<ItemBlueprint>.None, [Blueprint("alpha_1")]);
        var dash = new CatalogProgression("al-pha", Option<ItemBlueprint>.None, []);

        var listed = new CatalogProgressions([upper, lower, dash]);
        var mapped = new CatalogProgressions(new Dictionary<string, CatalogProgression> { ["b"] = lower, ["a"] = upper });

        Assert.Equal(["al-pha", "alpha", "zed"], listed.Select(static p => p.Name));
        // Given a map, the order follows its keys and not the names: "a" holds zed and "b" holds
        // alpha, so zed comes first.
        Assert.Equal([upper, lower], mapped);
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => new CatalogProgression(" ", default, [])).ParamName);
        Assert.Empty(CatalogProgressions.Empty);
    }

    /// <summary>
    /// Dropping empty entries lets an empty text stand for an empty map. An id repeated exactly
    /// would throw here, before the factory is reached.
    /// </summary>
    private static Dictionary<ItemBlueprintId, ItemBlueprint> Blueprints(string ids) =>
        ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static id => Blueprint(id)).ToDictionary(static b => b.Id);

    /// <summary>
    /// The optional base is concatenated as a sequence of zero or one blueprint, so it comes before
    /// the levels.
    /// </summary>
    private static string Show(CatalogProgressions progressions) => string.Join(
        " | ",
        progressions.Select(static p => p.Name + ": " + string.Join(' ', p.Base.Concat(p.Levels).Select(static b => b.Id.Value))));
}
