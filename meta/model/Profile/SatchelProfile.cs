using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// The player's profile: every property reads the profile's attributes when asked and every setter writes them, so
/// on a snapshot's profile each write fails with "Can't mutate readonly bundle.".
/// </summary>
public readonly struct SatchelProfile
{
    private readonly Player _player;

    public SatchelProfile(Player player, ProfileUnion rawProfile)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        RawProfile = rawProfile ?? throw new ArgumentNullException(nameof(rawProfile));
    }

    public ProfileUnion RawProfile { get; }

    public ProfileUnion ProfileUnion => RawProfile;

    public string Name => RawProfile.Name;

    private BundleUnion Attributes => RawProfile.Attributes;

    public PlayerChestHistory PlayerChestHistory => new(RawProfile);

    public DailyDealsData DailyDealsData => new(RawProfile);

    public AdsPlacementsHistory AdsPlacementsHistory => new(RawProfile);

    public PlayerTavernData TavernData => new(_player);

    public PlayerBattleStatistics BattleStatistics => new(RawProfile);

    public PlayerRatingData RatingData => new(_player);

    public PlayerProgressionData ProgressionData => new(_player, RawProfile);

    /// <summary>A new view with a cache of its own on every read.</summary>
    public PlayerPurchaseHistory PurchaseHistory => new(RawProfile);

    public PlayerMigrationData MigrationData => new(RawProfile);

    public WinRateData WinRateData => new(_player.Catalog, RawProfile);

    public PlayerQuestProgressionData PlayerQuestProgressionData => new(RawProfile);

    public ProfileBattleSeasonData BattleSeasonData => new(RawProfile);

    /// <summary>The item id of the selected character; −1 for none.</summary>
    public int CharacterId
    {
        get => Attributes.GetInt(SatchelAttributes.PlayerAttributes.CharacterPath, -1);
        set => Attributes.Set(SatchelAttributes.PlayerAttributes.CharacterPath, value);
    }

    [BackendOnly]
    public void SetCharacter(ItemUnion character)
    {
        ArgumentNullException.ThrowIfNull(character);
        CharacterId = character.Id.Value;
    }

    public int OnboardingStep => Attributes.GetInt(Keys.OnboardingStep, 0);

    [BackendOnly]
    public void SetOnboardingStep(int value) => Attributes.Set(Keys.OnboardingStep, value);

    /// <summary>The tutorial battle step left at the click on Battle whose battle has not ended yet; 0 for none.</summary>
    public int OnboardingBattlePending => Attributes.GetInt(Keys.OnboardingBattlePending, 0);

    [BackendOnly]
    public void SetOnboardingBattlePending(int step) => Attributes.Set(Keys.OnboardingBattlePending, step);

    public string Avatar
    {
        get => Attributes.GetString(Keys.AvatarAttr, string.Empty);
        set => Attributes.Set(Keys.AvatarAttr, Ensure.NotNull(value, nameof(value)));
    }

    public string[] ShopFreeItemsBought
    {
        get => Attributes.GetStringArray(Keys.FreeItemsBought, []);
        set => Attributes.Set(Keys.FreeItemsBought, Ensure.NotNull(value, nameof(value)));
    }

    /// <summary>None when never written.</summary>
    public int[]? ShownOffers
    {
        get => Attributes.GetIntArray(Keys.ShownOffers, null);
        set => Attributes.Set(Keys.ShownOffers, Ensure.NotNull(value, nameof(value)));
    }

    public int[] ShownTempChests
    {
        get => Attributes.GetIntArray(Keys.ShownTempChests, []);
        set => Attributes.Set(Keys.ShownTempChests, Ensure.NotNull(value, nameof(value)));
    }

    public int[] ShownGuaranteedChests
    {
        get => Attributes.GetIntArray(Keys.ShownGuaranteedChests, []);
        set => Attributes.Set(Keys.ShownGuaranteedChests, Ensure.NotNull(value, nameof(value)));
    }

    public int[]? ShownDailyDealsSlots => Attributes.GetIntArray(Keys.ShownDailyDealsSlots, null);

    public int[]? ShownRateUsByVersion => Attributes.GetIntArray(Keys.ShownRateUsByVersion, null);

    public string ShownGameEvents => Attributes.GetString(Keys.ShownGameEvents, string.Empty);

    public string ShownLastModeOnGameEvents => Attributes.GetString(Keys.ShownLastModeOnGameEvents, string.Empty);

    public string[]? ShownGameEventAnnouncements => Attributes.GetStringArray(Keys.ShownGameEventAnnouncements, null);

    public bool ShownPlayAgain => Attributes.GetBool(Keys.ShownPlayAgain, false);

    /// <summary>The amount of the currency last shown to the player; the actual amount when none was shown yet.</summary>
    public int ShownCurrency(string currencyName, int actualAmount)
    {
        ArgumentNullException.ThrowIfNull(currencyName);
        return Attributes.GetInt(Keys.ShownCurrencyAmount + (BundlePath)currencyName, actualAmount);
    }

    public int ShownRating => Attributes.GetInt(Keys.ShownRating, 0);

    public int RateUsShowCount
    {
        get => Attributes.GetInt(Keys.RateUsShowCount, 0);
        set => Attributes.Set(Keys.RateUsShowCount, value);
    }

    public bool RateUsShown
    {
        get => Attributes.GetBool(Keys.RateUsShown, false);
        set => Attributes.Set(Keys.RateUsShown, value);
    }

    /// <summary>Wins count up, losses down.</summary>
    public int GetOverallWinLoseStreak => Attributes.GetInt(Keys.OverallWinLoseStreak, 0);

    /// <summary>A result of the streak's sign continues it; any other starts a new streak.</summary>
    public void AddResultToOverallWinLoseStreak(int add)
    {
        var streak = GetOverallWinLoseStreak;
        Attributes.Set(Keys.OverallWinLoseStreak, (long)streak * add > 0 ? streak + add : add);
    }

    public void ClearOverallLoseStreak()
    {
        if (GetOverallWinLoseStreak < 0)
            Attributes.Set(Keys.OverallWinLoseStreak, 0);
    }

    public long[]? LevelUpDates
    {
        get => Attributes.GetLongArray(Keys.LevelUpDates, null);
        set => Attributes.Set(Keys.LevelUpDates, Ensure.NotNull(value, nameof(value)));
    }

    /// <summary>The last sign-in as a UTC time point; the minimum time point when never signed in.</summary>
    public DateTime AuthDate
    {
        get => Attributes.GetDateTimeOptional(Keys.AuthDatePath).GetOrElse(DateTime.MinValue);
        set => Attributes.Set(Keys.AuthDatePath, new DateTimeOffset(value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc)));
    }

    /// <summary>The creation time, in ticks, of the newest friend request the player has seen.</summary>
    public long FriendsRequestsLastViewTime => Attributes.GetLong(Keys.FriendRequestViewTime, 0);

    /// <summary>The group's last quest generation time when the player last viewed it.</summary>
    public long QuestsViewTime(string questGroupId)
    {
        ArgumentNullException.ThrowIfNull(questGroupId);
        return Attributes.GetLong(string.Format(CultureInfo.InvariantCulture, Keys.QuestsViewTime, questGroupId), 0);
    }

    public bool AppsFlyerBattleCountSend => Attributes.GetBool(Keys.AppsFlyerBattleCountSended, false);

    /// <summary>Whether the profile last used another catalog version than the player's.</summary>
    public bool CatalogUpdated => !RawProfile.LastUsedCatalog.Equals(_player.Catalog.Version);

    public bool HasAttribute(BundlePath path) => Attributes.GetOptional(path).IsExists;

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, string>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, int>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, int[]>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, string[]>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, bool>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void ApplyAttributes(IEnumerable<KeyValuePair<string, long>> attributes) => Apply(attributes, static value => value);

    [BackendOnly]
    public void Actualize(IResourceMovementAnalyticsAction? movement)
    {
    }

    private void Apply<T>(IEnumerable<KeyValuePair<string, T>> attributes, Func<T, BundleValue> toValue)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        foreach (var (key, value) in attributes)
            Attributes.Set(key, toValue(value));
    }
}
