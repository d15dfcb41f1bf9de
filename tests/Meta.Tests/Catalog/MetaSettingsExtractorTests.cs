/*
 * Checks the extractors that read their values from the catalog's settings bundle: matchmaking,
 * rate-us, profile, onboarding, progression and migration. Each test builds a root from a bundle,
 * runs one or more extractors, and compares the results with the errors gathered there. Several
 * extractors may share a root, and their errors then stand in the order of the calls. The last
 * test needs no catalog and checks how a level finds its rating in the migration table.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Catalog.CatalogFixture;
using Entry = Vantor.Meta.Model.Catalog.MigrationSettings.NotificationConfig.RatingMigrationEntry;

namespace Meta.Tests.Catalog;

public sealed class MetaSettingsExtractorTests
{
    [Fact]
    public void Settings_take_their_defaults_and_report_what_is_required()
    {
        // The bundle is nearly empty on purpose, so that defaults and missing-value errors both
        // show. "Y" reads as true and "7d" as seven days.
        var root = Root(Bundle(("Profile/RunOnboarding", "Y"), ("Profile/DeleteCooldown", "7d"), ("progression/character-max-level", 300)));

        MatchmakingSettingsExtractor.Extract(root, out var matchmaking);
        RateUsConfigExtractor.Extract(root, out _);
        ProfileCreationSettingsExtractor.Extract(root, out var profile);
        OnboardingDefinitionExtractor.Extract(root, out var onboarding);
        SatchelProgressionSettingsExtractor.Extract(root, out var progression);

        // No matchmaking key is set and none is reported below, so these four numbers are all
        // defaults.
        Assert.Equal(new MatchmakingSettings(0, 5, 1f, 100), matchmaking);
        Assert.Equal((true, TimeSpan.FromDays(7)), (profile.RunOnboarding, profile.DeleteProfileCooldown));
        Assert.Equal("", onboarding.SurveyUrl);
        // 300 lies outside [0, 255] and is reported, yet the definition keeps it unclamped.
        Assert.Equal(300, progression.CharacterMaxLevel);
        // The list follows the order of the Extract calls above, so moving a call changes the
        // expected order.
        Assert.Equal(
            [
                "rateus/minbattles: Property is missing.",
                "rateus/winstreakshow: Property is missing.",
                "rateus/cooldown: Property is missing.",
                "rateus/globalshowslimitperyear: Property is missing.",
                "profile/isdeletebuttonvisible: Property is missing.",
                "progression/equipment-max-level: Property is missing.",
                "progression/character-max-level: Property value is out of range [0, 255]. Actual 300.",
            ],
            root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
    }

    /// <summary>
    /// An absent text is accepted without error, while the JSON literal null is reported like
    /// broken JSON. An unknown loot box is an error too, but the notice keeps its id m1. The
    /// expected messages are only beginnings, as the parser's own text may follow.
    /// </summary>
    public static TheoryData<string, BundleValue?, string?, string[]> Migrations => new()
    {
        { "absent", null, null, [] },
        { "not JSON", "{oops", null, ["Notification config string has wrong json-format: "] },
        { "the literal null", "null", null, ["Notification config string has wrong json-format: "] },
        { "an unknown loot box", """{"Id":"m1","LootBoxId":"gone"}""", "m1", ["Loot box with id = gone not found"] },
        { "a known loot box", """{"Id":"m2","LootBoxId":"comp","Compensation":true,"RatingMigration":[{"Level":1,"Rating":0}]}""", "m2", [] },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void The_migration_notice_and_its_loot_box(string name, BundleValue? text, string? id, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var compensation = LootBox("comp", Group("g", new LootBoxThingCurrency(Currency.ValueOf("soft"), 50, 50, 1, ReadonlyBundle.Empty)));
        // A null row leaves the key out of the bundle altogether, which differs from the row whose
        // text is the word null.
        var root = CatalogExtractor.FromCatalog(
            MakeCatalog(settings: text is null ? Bundle() : Bundle(("Migration/NotificationConfig", text)), lootBoxes: [compensation]),
            DefinitionRegistry.Create());

        MigrationSettingsExtractor.Extract(root, out var settings);

        Assert.Equal(id, settings.Notification.Id);
        // The counts are compared first because Zip stops at the shorter list and would hide a
        // surplus error.
        Assert.Equal(errors.Length, root.Errors.Count);
        Assert.All(errors.Zip(root.Errors), static pair =>
        {
            Assert.StartsWith(pair.First, pair.Second.ErrorMessage, StringComparison.Ordinal);
            Assert.Equal("migration/notificationconfig", pair.Second.PropertyName);
        });
        // Only m2 names the loot box that exists, and that box holds a single currency.
        Assert.Equal(id == "m2" ? 1 : 0, settings.LootBox.Currency.Length);
    }

    /// <summary>
    /// A band runs from its entry's level up to the next one: level 5 falls in the band from 2 and
    /// gives 0, and 25 lies past the last entry and gives 1000. Level 0 is below the first entry
    /// and takes that entry's rating, 7.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 500)]
    [InlineData(25, 1000)]
    [InlineData(0, 7)]
    public void A_level_reads_the_rating_of_its_band(int level, int rating)
    {
        var settings = new MigrationSettings(
            new MigrationSettings.NotificationConfig { RatingMigration = [new Entry(1, 7), new Entry(2, 0), new Entry(10, 500), new Entry(20, 1000)] }, default);

        Assert.Equal(rating, settings.GetRatingForLevel(level));
        // A default value has no table, and the lookup must then give 0 for any of these levels
        // instead of failing.
        Assert.Equal(0, default(MigrationSettings).GetRatingForLevel(level));
    }

    private static CatalogExtractor Root(IReadonlyBundle settings) => CatalogExtractor.FromCatalog(MakeCatalog(settings: settings), DefinitionRegistry.Create());
}
