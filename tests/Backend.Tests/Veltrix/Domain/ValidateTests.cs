/*
 * Checks what attribute reads through Validate return for absent, accepted and rejected values. A
 * row of Cases picks a reader from Reads by name, stores one value or none, and compares the text
 * that Show makes of the result with the expected one. A success reads as "ok" and the value, a
 * failure as key, message and location with bars between them. A separate fact reads from an item
 * blueprint, where the error's location is the blueprint itself.
 */
using Backend.Tests.Veltrix.Validation;
using Veltrix.Common.Validation;
using Veltrix.Domain;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Backend.Tests.Veltrix.Validation.ValidationResults;
using Validate = Veltrix.Domain.Validate;

namespace Backend.Tests.Veltrix.Domain;

public sealed class ValidateTests
{
    private static readonly IErrorLocation Shop = new CustomErrorLocation("shop");

    /// <summary>
    /// The keys are the first column of Cases, so a row can only name a reader that has an entry
    /// here; an unknown name fails with a KeyNotFoundException. The path is passed as
    /// "Reward/Chest" while the rows expect "reward/chest", so the rows also prove that the path is
    /// lowercased. The bool reader ignores the message because its call passes none.
    /// </summary>
    private static readonly Dictionary<string, Func<IReadonlyBundle, string?, string>> Reads = new()
    {
        ["string"] = static (bundle, message) => Show(Validate.ShouldHasStringAttr(bundle, "Reward/Chest", Shop, message)),
        ["opt string"] = static (bundle, message) => Show(Validate.ShouldHasOptStringAttr(bundle, "Reward/Chest", Shop, message)),
        ["int 5"] = static (bundle, message) => Show(Validate.ShouldHasIntAttr(bundle, "Reward/Chest", 5, Shop, message)),
        ["opt int"] = static (bundle, message) => Show(Validate.ShouldHasOptIntAttr(bundle, "Reward/Chest", Shop, message)),
        ["opt span"] = static (bundle, message) => Show(Validate.ShouldHasOptTimeSpanAttr(bundle, "Reward/Chest", Shop, message)),
        ["opt enum"] = static (bundle, message) => Show(Validate.ShouldHasOptEnumAttr<CurrencyType>(bundle, "Reward/Chest", Shop, message)),
        ["bool false"] = static (bundle, _) => Show(Validate.ShouldHasBoolAttr(bundle, "Reward/Chest", Shop, false)),
    };

    /// <summary>
    /// A null second column means that the attribute is absent. Numbers are narrowed when they fit:
    /// 2.9 is cut to 2 and the long 9 becomes an int, but 5,000,000,000 exceeds Int32 and is
    /// refused as Int64. Enum text matches a name in any letter case or a defined number, so "2"
    /// gives Soft while "9" fails. An int array is reported as Int64[].
    /// </summary>
    public static TheoryData<string, BundleValue?, string?, string> Cases => new()
    {
        // Absent: the default or none, and the location's "should has" error for a required text.
        { "string", null, null, "attr/reward/chest | shop should has attribute 'reward/chest'. | shop" },
        { "string", null, "chest needed", "attr/reward/chest | chest needed | shop" },
        { "opt string", null, null, "ok None()" },
        { "int 5", null, null, "ok 5" },
        { "opt int", null, null, "ok None()" },
        { "opt span", null, null, "ok None()" },
        { "opt enum", null, null, "ok None()" },
        { "bool false", null, null, "ok False" },
        // Present and accepted.
        { "string", "gold", null, "ok gold" },
        { "int 5", 2.9, null, "ok 2" },
        { "opt int", new BundleLongValue(9), null, "ok Some(9)" },
        { "opt span", "1h30m", null, "ok Some(01:30:00)" },
        { "opt span", TimeSpan.FromDays(1), null, "ok Some(1.00:00:00)" },
        { "opt enum", "hARD", null, "ok Some(Hard)" },
        { "opt enum", "2", null, "ok Some(Soft)" },
        { "bool false", "YES", null, "ok True" },
        { "bool false", "F", null, "ok False" },
        { "bool false", true, null, "ok True" },
        // Wrong kinds: the attribute key and the kind names, or the caller's message.
        { "int 5", "7", null, "attr/reward/chest | Attribute 'reward/chest' must be Int32, but String was found. | shop" },
        { "int 5", "7", "a number, please", "attr/reward/chest | a number, please | shop" },
        { "opt int", new BundleLongValue(5_000_000_000), null, "attr/reward/chest | Attribute 'reward/chest' must be Int32, but Int64 was found. | shop" },
        { "opt int", new[] { 1 }, null, "attr/reward/chest | Attribute 'reward/chest' must be Int32, but Int64[] was found. | shop" },
        { "opt span", 90, null, "attr/reward/chest | Attribute 'reward/chest' must be TimeSpan, but Int32 was found. | shop" },
        { "opt span", "soon", "a duration", "attr/reward/chest | a duration | shop" },
        { "string", 3, null, "attr/reward/chest | Attribute 'reward/chest' must be String, but Int32 was found. | shop" },
        { "opt string", true, "a name", "attr/reward/chest | a name | shop" },
        { "opt enum", 2.5, null, "attr/reward/chest | Attribute 'reward/chest' must be String, but Double was found. | shop" },
        { "bool false", 1, null, "attr/reward/chest | Attribute 'reward/chest' must be Boolean, but Int32 was found. | shop" },
        // Texts that name nothing fail under the plain path, whatever message the caller gave.
        { "opt enum", "Premium", "ignored", "reward/chest | Can't convert 'Premium' to enum 'Veltrix.Domain.Model.CurrencyType' | shop" },
        { "opt enum", "9", null, "reward/chest | Can't convert '9' to enum 'Veltrix.Domain.Model.CurrencyType' | shop" },
        { "bool false", "maybe", null, "reward/chest | Property 'reward/chest' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'. | shop" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_read_gives_the_value_the_default_or_one_error(string read, BundleValue? stored, string? message, string expected)
    {
        // Value, default and error are compared as one text, so a change to the format of Show
        // affects each row.
        Assert.Equal(expected, Reads[read](ValidationResults.Stored(stored), message));
    }

    [Fact]
    public void Blueprint_reads_point_to_the_blueprint()
    {
        // The text "maybe" is found under "reward/chest" by the reads below, while "reward/other"
        // is absent.
        var blueprint = new ItemBlueprint(new ItemBlueprintId("sword"), "Sword", null, [Stored("maybe")], Prices.Empty);

        // This read gets the attributes and the location separately, so the blueprint is passed a
        // second time to be named in the error.
        Assert.Equal(
            "attr/reward/other | Blueprint(id=sword) should has attribute 'reward/other'. | Blueprint(id=sword)",
            Show(Validate.ShouldHasStringAttr(blueprint.Attributes, "reward/other", blueprint)));
        // Here the blueprint is both source and location. The default of true does not hide a
        // stored text that is no boolean.
        Assert.Equal(
            "reward/chest | Property 'reward/chest' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'. | Blueprint(id=sword)",
            Show(Validate.ShouldHasBoolAttr(blueprint, "reward/chest", true)));
        // With the attribute absent the same call returns its default, so the default covers
        // absence only.
        Assert.Equal("ok True", Show(Validate.ShouldHasBoolAttr(blueprint, "reward/other", true)));
    }
}
