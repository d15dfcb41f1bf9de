/*
 * Pins the results of small helpers: names derived from asset paths and content ids, validated
 * reading of bundle attributes, and a search by converted key. The helpers are called directly
 * with literal input, without a player or a catalog. Walk exists for the search test, where it
 * reports whether its enumerator was released.
 */
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class UtilityTests
{
    /// <summary>
    /// The attribute readers require a location for their errors; the assertions look only at the
    /// message texts.
    /// </summary>
    private static readonly IErrorLocation Here = new CustomErrorLocation("Blueprint(id=x)");

    /// <summary>
    /// The name is what lies between the last folder and the extension. A path without any folder
    /// gives an empty name, not the file's name.
    /// </summary>
    [Theory]
    [InlineData("Assets/Prefabs/Items/SwordOfDoom.prefab", "SwordOfDoom")]
    [InlineData("SwordOfDoom.prefab", "")]
    public void A_prefab_is_named_by_its_file_without_folders_or_extension(string path, string name) =>
        Assert.Equal(name, PathUtilities.GetPrefabName(path));

    /// <summary>
    /// A run of capitals counts as one word up to the capital that begins the next, so "HTMLParser"
    /// splits before "Parser" and not at each letter.
    /// </summary>
    [Theory]
    [InlineData("IronMace", "iron-mace")]
    [InlineData("HTMLParser", "html-parser")]
    public void Camel_case_ids_become_dash_separated_lower_case(string id, string expected) => Assert.Equal(expected, PathUtilities.GetNewEquipmentId(id));

    /// <summary>
    /// The rarity and the name change places, and a level is always appended. Level 0 means "take
    /// it from the name", or 1 if the name has none; any other level given here replaces the
    /// suffix, so "_3" with level 2 ends in "_2".
    /// </summary>
    [Theory]
    [InlineData("equipment_Rare_IronMace", 0, "equipment_iron-mace_rare_1")]
    [InlineData("equipment_Rare_IronMace_3", 0, "equipment_iron-mace_rare_3")]
    [InlineData("equipment_Rare_IronMace_3", 2, "equipment_iron-mace_rare_2")]
    public void Content_names_are_renamed_with_their_merge_level(string old, int level, string expected) => Assert.Equal(expected, PathUtilities.GetNewName(old, level));

    [Fact]
    public void Lists_of_texts_keep_their_empty_pieces_and_a_duration_must_read_as_one()
    {
        // The first text has blanks around its pieces and nothing between two commas: the pieces
        // are trimmed, and the empty one keeps its place.
        var bundle = Bundle(("tags", " a, b ,,c"), ("wait", "5m"), ("bad", "soon"));

        Assert.Equal(["a", "b", "", "c"], bundle.ShouldHasStringArrayAttr("tags", Here).Value);
        // A missing optional list succeeds with None, whereas the required reader at the end of
        // this test fails for the same key.
        Assert.Equal(Option<string[]>.None, bundle.ShouldHasStringArrayOptAttr("none", Here, null).Value);
        Assert.Equal(TimeSpan.FromMinutes(5), bundle.ShouldHasTimeSpanAttr("wait", Here, null).Value);
        // An unreadable duration and a missing one give different messages, so content errors can
        // be told apart.
        Assert.Equal(["Value is not a time span."], bundle.ShouldHasTimeSpanAttr("bad", Here, null).Errors.Select(static e => e.ErrorMessage));
        Assert.Equal(["Attribute not found"], bundle.ShouldHasTimeSpanAttr("none", Here, null).Errors.Select(static e => e.ErrorMessage));
        Assert.True(bundle.ShouldHasStringArrayAttr("none", Here).IsFail);
    }

    [Fact]
    public void Find_gives_the_first_match_and_releases_the_walk_when_the_converter_fails()
    {
        var walk = new Walk([1, 2, 3]);

        // The key is compared with the converted value, but the element itself is returned: "2"
        // finds the number 2.
        Assert.Equal(Option.Some(2), new[] { 1, 2, 3 }.Find("2", static n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The converter throws at the second element, before 3 is reached, so the walk stops
        // halfway and cannot end by running out.
        Assert.Throws<InvalidOperationException>(() => walk.Find(3, static n => n == 2 ? throw new InvalidOperationException() : n));
        Assert.True(walk.Released);
    }

    /// <summary>
    /// An iterator's finally block runs when the walk completes or its enumerator is disposed.
    /// After a converter failure only disposal can set Released.
    /// </summary>
    private sealed class Walk(int[] values) : IEnumerable<int>
    {
        public bool Released { get; private set; }

        public IEnumerator<int> GetEnumerator()
        {
            try
            {
                foreach (var value in values)
                    yield return value;
            }
            finally
            {
                Released = true;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
