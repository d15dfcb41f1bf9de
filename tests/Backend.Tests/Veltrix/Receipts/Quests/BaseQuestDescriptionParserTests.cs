/*
 * Checks how a loot box is read into a quest description: required and optional settings, type and
 * range errors, and the Lua scripts. Quest and Group wrap a settings dictionary in a loot box,
 * Parse runs the parser with or without Lua contexts, and Describe turns the outcome into one
 * line. Errors are collected in a Validated result, so one box can report several; a counter
 * family number without a family throws instead. A JSON fixture covers the broken cases with the
 * scripts actually run.
 */
using Backend.Tests.Support;
using Backend.Tests.Veltrix.Lua;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;

namespace Backend.Tests.Veltrix.Receipts.Quests;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, so tests that
/// share the Lua pool take turns.
/// </summary>
[Collection(nameof(LuaPoolCollection))]
public class BaseQuestDescriptionParserTests
{
    /// <summary>
    /// Holds just the required settings; priority, weight, family, disabled and limit are optional
    /// and fall back to 0, 0, Sum, False and none. The dictionary is shared and mutable, so tests
    /// copy it before changing a key.
    /// </summary>
    private static readonly Dictionary<string, BundleValue> Valid = new(StringComparer.Ordinal)
    {
        ["analytics/type"] = "daily",
        ["counter/source"] = "c.Wins",
        ["counter/target"] = 3,
        ["lua/activate"] = "c.Level > 1",
        ["lua/complete"] = "false",
        ["lua/invalidate"] = "false",
    };

    /// <summary>
    /// The target must be above 0, so 0 fails and 1 is the smallest value that passes. The last row
    /// holds a script that is not valid Lua and still gives "ok", because without contexts the
    /// scripts are not tried out.
    /// </summary>
    public static TheoryData<string, string, BundleValue?, string> Settings => new()
    {
        // name, key, value (null removes it), the outcome
        { "valid", "priority", 4, "ok priority=4 weight=0 family=Sum disabled=False limit=" },
        { "max family in capitals", "counter/family", "MAX", "ok priority=0 weight=0 family=Max disabled=False limit=" },
        { "unknown family", "counter/family", "Mean", "counter/family: Can't convert 'Mean' to enum 'Veltrix.Receipts.Quests.CounterFamily'" },
        { "target zero", "counter/target", 0, "counter/target: Value must be greater than 0, but 0 provided" },
        { "target one", "counter/target", 1, "ok priority=0 weight=0 family=Sum disabled=False limit=" },
        { "disabled t", "disabled", "t", "ok priority=0 weight=0 family=Sum disabled=True limit=" },
        { "disabled TRUE", "disabled", "TRUE", "ok priority=0 weight=0 family=Sum disabled=True limit=" },
        { "disabled maybe", "disabled", "maybe", "disabled: Property 'disabled' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'." },
        { "completion limit", "completionLimit", 2, "ok priority=0 weight=0 family=Sum disabled=False limit=2" },
        { "weight", "qweight", 7, "ok priority=0 weight=7 family=Sum disabled=False limit=" },
        { "missing analytics type", "analytics/type", null, "attr/analytics/type: LootBoxId=q should has attribute 'analytics/type'." },
        { "untested syntax error", "lua/complete", "c.Level >", "ok priority=0 weight=0 family=Sum disabled=False limit=" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_setting_reads_as_its_value_or_one_error(string name, string key, BundleValue? value, string expected)
    {
        var settings = new Dictionary<string, BundleValue>(Valid, StringComparer.Ordinal);
        if (value is null)
            settings.Remove(key);
        else
            settings[key] = value;

        var parsed = Parse(Quest("q", settings), tested: false);

        Assert.Equal(expected, Describe(parsed));
        // The name only labels the row in the test output; this line keeps the parameter in use.
        Assert.NotNull(name);
    }

    /// <summary>
    /// The empty group is skipped and the second one is read. The third has a number as its
    /// analytics type, which would be an error if it were read, so a successful parse shows that
    /// reading stops at the first group with an entry.
    /// </summary>
    [Fact]
    public void The_settings_come_from_the_first_group_that_has_an_entry()
    {
        var lootBox = new LootBox(
            LootBoxId.ValueOf("q"),
            [Tag.ValueOf("quest"), Tag.ValueOf("daily")],
            Option<Price>.None,
            [
                new LootBoxGroup(new LootBoxGroupId("empty"), Option<int>.None, 1, 1, []),
                Group("settings", Valid),
                Group("ignored", new Dictionary<string, BundleValue>(StringComparer.Ordinal) { ["analytics/type"] = 1 }),
            ]);

        var quest = Parse(lootBox, tested: true).Value;

        Assert.Equal(new QuestId("Q"), quest.Id);
        Assert.Equal("daily", quest.AnalyticsQuestType);
        Assert.Same(lootBox, quest.Reward);
        Assert.Equal(lootBox.Tags, quest.Tags);
        // The text "false" gives the shared constant script, not a compiled one, hence the check
        // by reference.
        Assert.Same(ConstantBoolScript<TestQuestLifecycleContext>.False, quest.CompleteScript);
        Assert.True(quest.ActivateScript.Execute(TestQuestContexts.Lifecycle));
        Assert.Equal(3, quest.CounterScript.Execute(TestQuestContexts.Counter));
        // The quest exposes the entry's own attribute bundle and not a copy.
        Assert.Same(lootBox.Groups[1].Entries[0].Thing.Attributes, quest.CustomAttributes);
    }

    /// <summary>
    /// The text "2" gets past the conversion that turns "Mean" into a validation error. It is
    /// rejected later, when the family is chosen, and therefore surfaces as an exception and not in
    /// the Validated result.
    /// </summary>
    [Fact]
    public void A_counter_family_number_naming_no_family_throws()
    {
        var settings = new Dictionary<string, BundleValue>(Valid, StringComparer.Ordinal) { ["counter/family"] = "2" };

        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => Parse(Quest("q", settings), tested: false));

        Assert.Equal("family", failure.ParamName);
        Assert.StartsWith("Unexpected quest counter family", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Boxes are parsed in fixture order and their errors joined, so the expected list fixes both
    /// the order of boxes and the order of checks within a box.
    /// </summary>
    [Fact]
    public void The_broken_fixture_gives_every_error_in_reading_order()
    {
        var part = BackendCatalogJsonReader.ReadPart(ReadFixture(), "broken-quests.json");

        var errors = part.LootBoxes
            .SelectMany(static box => Parse(box, tested: true).Errors)
            .Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage)
            .ToList();

        Assert.Equal(BrokenFixtureErrors, errors);
    }

    /// <summary>
    /// The first box lacks all settings and reports the six required ones together, which shows
    /// that parsing goes on after an error. The last box has a script that does not end by itself;
    /// the limit of 100000 instructions stops it and turns it into an ordinary error.
    /// </summary>
    private static readonly string[] BrokenFixtureErrors =
    [
        "LootBoxId=no-settings attr/analytics/type: LootBoxId=no-settings should has attribute 'analytics/type'.",
        "LootBoxId=no-settings counter/source: Value required",
        "LootBoxId=no-settings counter/target: Value required",
        "LootBoxId=no-settings lua/activate: Value required",
        "LootBoxId=no-settings lua/complete: Value required",
        "LootBoxId=no-settings lua/invalidate: Value required",
        "LootBoxId=wrong-analytics-type attr/analytics/type: Attribute 'analytics/type' must be String, but Int32 was found.",
        "LootBoxId=wrong-priority attr/priority: Attribute 'priority' must be Int32, but String was found.",
        "LootBoxId=wrong-weight attr/qweight: Attribute 'qweight' must be Int32, but Boolean was found.",
        "LootBoxId=unknown-family counter/family: Can't convert 'Average' to enum 'Veltrix.Receipts.Quests.CounterFamily'",
        "LootBoxId=broken-counter counter/source: Failed evaluating script: unexpected symbol near 'end'",
        "LootBoxId=zero-target counter/target: Value must be greater than 0, but 0 provided",
        "LootBoxId=vague-disabled disabled: Property 'disabled' can assign only one of: 'y', 'yes', 'true', 'n', 'no', 'false'.",
        "LootBoxId=wrong-limit attr/completionlimit: Attribute 'completionlimit' must be Int32, but String was found.",
        "LootBoxId=numeric-activate lua/activate: Value must be of String, but Int32 provided",
        "LootBoxId=failing-complete lua/complete: Failed evaluating script: cannot access field NoSuchMethod of userdata<Backend.Tests.Support.TestQuestLifecycleContext>",
        "LootBoxId=endless-invalidate lua/invalidate: Failed evaluating script: Lua script exceeded 100000 instructions",
    ];

    /// <summary>
    /// With tested set, the scripts are run once against the sample contexts, which is how an
    /// unknown method or an endless loop is found. Without it there is neither session nor context,
    /// and a broken script passes. The session is disposed on return, while a test executes the
    /// returned scripts afterwards, so they must not need it to be open.
    /// </summary>
    private static Validated<BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>> Parse(LootBox lootBox, bool tested)
    {
        using var session = tested ? LuaScriptSession.Get() : default;
        // Both scripts' contexts are named "c", which is why the settings say c.Wins and c.Level.
        return BaseQuestDescriptionParser.ParseQuestDescription(
            lootBox,
            "c",
            tested ? Option.Some(TestQuestContexts.Counter) : Option<TestQuestCounterContext>.None,
            session,
            "c",
            tested ? Option.Some(TestQuestContexts.Lifecycle) : Option<TestQuestLifecycleContext>.None);
    }

    /// <summary>
    /// Failures list property and message without the location. A family other than Max is printed
    /// as "Sum", and a missing limit prints as nothing, which gives the bare "limit=" in the
    /// expected texts.
    /// </summary>
    private static string Describe(Validated<BaseQuestDescription<TestQuestCounterContext, TestQuestLifecycleContext>> parsed)
    {
        if (parsed.IsFail)
            return string.Join(" | ", parsed.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
        var quest = parsed.Value;
        return "ok priority=" + quest.Priority + " weight=" + quest.Weight + " family=" + (quest.CounterFamily is MaxCounterFamily ? "Max" : "Sum")
            + " disabled=" + quest.Disabled + " limit=" + string.Concat(quest.CompletionLimit);
    }

    private static LootBox Quest(string id, Dictionary<string, BundleValue> settings) =>
        new(LootBoxId.ValueOf(id), [Tag.ValueOf("quest")], Option<Price>.None, [Group("settings", settings)]);

    private static LootBoxGroup Group(string id, Dictionary<string, BundleValue> settings)
    {
        // Keys turn from strings into bundle paths here; ToDictionary throws if two of them become
        // the same path.
        var attributes = new ReadonlyBundle(settings.ToDictionary(static p => (BundlePath)p.Key, static p => p.Value), copyOnWrite: false);
        return new LootBoxGroup(
            new LootBoxGroupId(id),
            Option<int>.None,
            1,
            1,
            [new LootBoxGroup.Entry(new LootBoxThingCustom("quest/settings", 1, 1, 1, attributes), 1, 0)]);
    }

    private static string ReadFixture()
    {
        // The fixture is embedded in the test assembly. If the resource name does not match, the
        // stream is null and the StreamReader constructor throws.
        using var stream = typeof(BaseQuestDescriptionParserTests).Assembly.GetManifestResourceStream("broken-quests.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
