using System.Text.Json.Serialization;

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>When the rate-us prompt may show.</summary>
    public readonly record struct RateUsConfig(
        int MinBattles, int WinStreakShow, float Cooldown, string? VersionTrigger, int GlobalShowsLimitPerYear, string? SurveyUrl);
}

namespace Vantor.Meta.Model.Catalog
{
    public readonly record struct ProfileCreationSettings(string? PlayerNameRegex, bool RunOnboarding, TimeSpan DeleteProfileCooldown, bool IsDeleteButtonVisible);

    public readonly record struct MatchmakingSettings(int LoseStreakWaitingPeriodMin, int LoseStreakWaitingPeriodMax, float LogicLoadThreshold, int MaxPingDeviation);

    public readonly record struct OnboardingDefinition(string SurveyUrl);

    public readonly record struct LegalDefinition(string PrivacyPolicy, string TermsOfService);

    /// <summary>The migration notice and the compensation it grants, as a loot box of fixed content.</summary>
    public readonly record struct MigrationSettings(MigrationSettings.NotificationConfig Notification, StrictLootBox LootBox)
    {
        /// <summary>
        /// The rating of the entry whose level band holds the level (from its level up to the next entry's); below the
        /// first band the first entry's rating, and 0 without entries.
        /// </summary>
        public int GetRatingForLevel(int level)
        {
            var entries = Notification.RatingMigration;
            if (entries.Length == 0)
                return 0;
            var rating = entries[0].Rating;
            foreach (var entry in entries)
            {
                if (level < entry.Level)
                    break;
                rating = entry.Rating;
            }

            return rating;
        }

        /// <summary>The notice as the catalog writes it in JSON; absent members stay empty.</summary>
        public readonly record struct NotificationConfig
        {
            public static readonly NotificationConfig Empty;

            [JsonPropertyName("Id")]
            public string? Id { get; init; }

            [JsonPropertyName("Popups")]
            public PopupSettings[] Popups { get => field ?? []; init; }

            [JsonPropertyName("LootBoxId")]
            public string? LootBoxId { get; init; }

            [JsonPropertyName("RatingMigration")]
            public RatingMigrationEntry[] RatingMigration { get => field ?? []; init; }

            [JsonPropertyName("Compensation")]
            public bool Compensation { get; init; }

            public readonly record struct PopupSettings(
                [property: JsonPropertyName("StartTime")] long StartTime,
                [property: JsonPropertyName("FinishTime")] long FinishTime,
                [property: JsonPropertyName("LocKeyHeader")] string? LocKeyHeader,
                [property: JsonPropertyName("LocKeyText")] string? LocKeyText);

            public readonly record struct RatingMigrationEntry(
                [property: JsonPropertyName("Level")] int Level,
                [property: JsonPropertyName("Rating")] int Rating);
        }
    }
}
