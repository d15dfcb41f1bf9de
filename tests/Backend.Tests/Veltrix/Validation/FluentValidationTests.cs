/*
 * Runs the checkers of the fluent validation against one stored attribute and compares the whole
 * outcome as a single line of text. Each row of Cases gives the key of a checker in Checkers, the
 * stored value and the expected text. The theory puts the value on an item blueprint, asks that
 * blueprint for the attribute, hands the resulting validation to the checker and compares what
 * Show renders. A separate fact starts from a bare bundle with its own error location and checks
 * that adding a condition leaves the earlier checker as it was.
 */
using Backend.Tests.Veltrix.Domain.Model.Catalogs;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Validation;
using static Backend.Tests.Veltrix.Validation.ValidationResults;

namespace Backend.Tests.Veltrix.Validation;

public sealed class FluentValidationTests
{
    /// <summary>
    /// The catalog that the loot box checkers search. "chest" is the one loot box given to it, so a
    /// different ID such as "crate" takes the not-found path.
    /// </summary>
    private static readonly Catalog WithChest =
        new(CatalogVersion.ValueOf(1), CatalogFixtures.Data(lootBoxes: [CatalogFixtures.LootBox("chest")]), []);

    /// <summary>
    /// Keyed by name so that a row of Cases can select a checker with a plain string; a row whose
    /// name has no entry here fails with a KeyNotFoundException. The type needs the global:: prefix
    /// because, inside this namespace, Veltrix would bind to Backend.Tests.Veltrix. The order of
    /// conditions matters: "int both" lets 0 through NonNegative and then fails it in Positive, so
    /// the message is the one about being greater than 0.
    /// </summary>
    private static readonly Dictionary<string, Func<global::Veltrix.Validation.Validation, string>> Checkers = new()
    {
        ["int"] = static v => Show(v.AsInt().GetOptional()),
        ["int required"] = static v => Show(v.AsInt().Positive().GetRequired()),
        ["int positive"] = static v => Show(v.AsInt().Positive().GetOptional()),
        ["int non-negative"] = static v => Show(v.AsInt().NonNegative().GetOptional()),
        ["int both"] = static v => Show(v.AsInt().NonNegative().Positive().GetOptional()),
        ["int array"] = static v => Show(v.AsIntArray().GetOptional()),
        ["int array positive"] = static v => Show(v.AsIntArray().Positive().GetOptional()),
        ["bool"] = static v => Show(v.AsBool().GetOptional()),
        ["date"] = static v => Show(v.AsDateTime().GetOptional()),
        ["date required"] = static v => Show(v.AsDateTime().GetRequired()),
        ["string"] = static v => Show(v.AsString().GetOptional()),
        ["strings"] = static v => Show(v.AsStringArray().GetOptional()),
        ["strings not empty"] = static v => Show(v.AsStringArray().NotEmpty().GetRequired()),
        ["span"] = static v => Show(v.AsTimeSpan().GetOptional()),
        ["span non-zero"] = static v => Show(v.AsTimeSpan().NonZero().GetOptional()),
        ["loot box"] = static v => Show(v.ReferToLootBox(WithChest).GetOptional().Map(static box => box.Map(static b => b.Id))),
        ["loot box required"] = static v => Show(v.ReferToLootBox(WithChest).GetRequired().Map(static box => box.Id)),
        ["enum"] = static v => Show(v.AsEnum<CurrencyType>().GetOptional()),
    };

    /// <summary>
    /// Columns are the checker's name, the stored value (null stores nothing) and the expected
    /// text. Successes are written in full with their "ok " prefix; failures hold just the message,
    /// since the test adds path and blueprint. Only the first offending array item is reported: 1,
    /// -3, -4 names -3. Fractions are cut off rather than rounded, so 2.9 gives 2, while
    /// 5,000,000,000 is refused because it exceeds the Int32 maximum of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, BundleValue?, string> Cases => new()
    {
        // Absent: none, and "Value required" where a value must be given; conditions do not apply.
        { "int positive", null, "ok None()" },
        { "int required", null, "Value required" },
        { "date required", null, "Value required" },
        { "strings not empty", null, "Value required" },
        { "loot box required", null, "Value required" },
        // Integers: any kind with an integer conversion, then the conditions in order.
        { "int", 2.9, "ok Some(2)" },
        { "int", new BundleLongValue(7), "ok Some(7)" },
        { "int", new BundleLongValue(5_000_000_000), "Value must be of Int32, but Int64 provided" },
        { "int", "7", "Value must be of Int32, but String provided" },
        { "int both", 0, "Value must be greater than 0, but 0 provided" },
        { "int non-negative", 0, "ok Some(0)" },
        { "int non-negative", -1, "Value must be greater than or equal to 0, but -1 provided" },
        { "int required", 3, "ok 3" },
        { "int array", 4, "ok Some([4])" },
        { "int array", "4", "Can't convert 'String' to 'Int32[]'." },
        { "int array positive", new[] { 1, -3, -4 }, "Items must be greater than 0, but -3 provided" },
        { "int array positive", new[] { 1.5, 2.0 }, "ok Some([1,2])" },
        // Booleans: exact words, letter case counting.
        { "bool", "true", "ok Some(True)" },
        { "bool", "y", "ok Some(True)" },
        { "bool", "no", "ok Some(False)" },
        { "bool", "True", "Value must be of Boolean, but String provided" },
        { "bool", 1, "Value must be of Boolean, but Int32 provided" },
        { "bool", false, "ok Some(False)" },
        // Dates keep their clock time and drop the offset; a long is not a date here.
        { "date", new DateTimeOffset(2026, 1, 1, 10, 0, 0, TimeSpan.FromHours(3)), "ok Some(2026-01-01 10:00 Unspecified)" },
        { "date", new BundleLongValue(1), "Value must be of DateTime, but Int64 provided" },
        { "string", "gold", "ok Some(gold)" },
        { "string", 5, "Value must be of String, but Int32 provided" },
        { "strings", new[] { "a", "b" }, "ok Some([a,b])" },
        { "strings", "a", "Value must be of String[], but String provided" },
        { "strings not empty", Array.Empty<string>(), "Value must be a non-empty array" },
        { "span", TimeSpan.Zero, "ok Some(00:00:00)" },
        { "span", "1h", "Value must be of TimeSpan, but String provided" },
        { "span non-zero", TimeSpan.Zero, "Value must be greater than TimeSpan.Zero" },
        { "span non-zero", TimeSpan.FromSeconds(-1), "Value must be greater than TimeSpan.Zero" },
        { "span non-zero", TimeSpan.FromSeconds(1), "ok Some(00:00:01)" },
        // Loot boxes are looked up in the catalog; a blank text names none.
        { "loot box", "Chest", "ok Some(chest)" },
        { "loot box", "crate", "Loot box with ID 'crate' not found." },
        { "loot box", "", "Loot box with ID '' not found." },
        { "loot box required", " ", "Loot box with ID ' ' not found." },
        { "loot box", 5, "Value must be of String, but Int32 provided" },
        // Enumerations by name in any case or by a defined member's number.
        { "enum", "SOFT", "ok Some(Soft)" },
        { "enum", "3", "ok Some(Tracked)" },
        { "enum", "9", "Unknown enum value '9'. Valid values: Untracked, Hard, Soft, Tracked" },
        { "enum", "Premium", "Unknown enum value 'Premium'. Valid values: Untracked, Hard, Soft, Tracked" },
        { "enum", 2, "Value must be of String, but Int32 provided" },
    };

    /// <summary>
    /// Compares the entire rendered line, so a second error, a wrong path or a wrong location fails
    /// a case just as a wrong message does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_checker_gives_the_value_or_one_error_naming_the_attribute_path_and_the_blueprint(
        string checker,
        BundleValue? stored,
        string expected)
    {
        // Stored writes the value under the lower-case path "reward/chest", in the single bundle
        // this blueprint carries.
        var blueprint = new ItemBlueprint(new ItemBlueprintId("sword"), "Sword", null, [Stored(stored)], Prices.Empty);

        // The path is asked for in mixed case while it is stored and reported in lower case, so
        // each row with a value also checks that the lookup ignores the case of the path.
        var result = Checkers[checker](blueprint.ShouldHasAttribute("Reward/Chest"));

        // The prefix alone separates successes from failures, so a row expecting success must
        // begin with exactly "ok " including the space.
        var error = !expected.StartsWith("ok ", StringComparison.Ordinal);
        // For "int both" with 0 the expected line becomes "reward/chest | Value must be greater
        // than 0, but 0 provided | Blueprint(id=sword)".
        Assert.Equal(error ? "reward/chest | " + expected + " | Blueprint(id=sword)" : expected, result);
    }

    /// <summary>
    /// Stores 0 because it tells the two checkers apart: it is a valid integer but not a positive
    /// one.
    /// </summary>
    [Fact]
    public void Conditions_make_copies_so_a_prepared_checker_is_reused_unchanged()
    {
        // With no blueprint involved, the location passed here supplies the last part of the error
        // line.
        var location = new CustomErrorLocation("settings");
        var plain = Stored(0).ShouldHasAttribute("reward/chest", location).AsInt();
        var positive = plain.Positive();

        Assert.Equal("ok Some(0)", Show(plain.GetOptional()));
        Assert.Equal("reward/chest | Value must be greater than 0, but 0 provided | settings", Show(positive.GetOptional()));
        // Reading plain again after positive has failed shows that neither adding the condition
        // nor evaluating it changed the checker it was derived from.
        Assert.Equal("ok Some(0)", Show(plain.GetOptional()));
    }
}
