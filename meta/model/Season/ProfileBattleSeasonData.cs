using System.Text.Json;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.BattleSeasonAttributes;

namespace Vantor.Meta.Model;

/// <summary>The popup and read marks of the player's current season, one JSON record in the profile.</summary>
public sealed class ProfileBattleSeasonData
{
    private readonly ProfileUnion _profile;

    public ProfileBattleSeasonData(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    private BundleUnion Attributes => _profile.Attributes;

    /// <summary>The stored record; without one, or when it does not read, the all-empty record.</summary>
    public SeasonData GetSeasonData()
    {
        if (!Attributes.GetStringOptional(Keys.SeasonDataPath).TryGetValue(out var text) || string.IsNullOrWhiteSpace(text))
            return default;
        try
        {
            return JsonSerializer.Deserialize<SeasonData>(text);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    [BackendOnly]
    public void SetData(SeasonData data) => Attributes.Set(Keys.SeasonDataPath, JsonSerializer.Serialize(data));

    /// <summary>Starts the marks of a season other than the stored one.</summary>
    [BackendOnly]
    public void Refresh(string seasonId)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        if (!IsStored(seasonId))
            SetData(new SeasonData(seasonId));
    }

    /// <summary>Records a popup shown at the season's start, or at its end when <paramref name="isEnding"/>.</summary>
    [BackendOnly]
    public void SavePopupShow(string seasonId, DateTime now, bool isEnding)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        var data = IsStored(seasonId) ? GetSeasonData() : new SeasonData(seasonId);
        SetData(data with
        {
            PopupLastShow = now,
            PopupShowStartCount = data.PopupShowStartCount + (isEnding ? 0 : 1),
            PopupShowEndCount = data.PopupShowEndCount + (isEnding ? 1 : 0),
        });
    }

    [BackendOnly]
    public void MarkAsRead(string seasonId)
    {
        ArgumentNullException.ThrowIfNull(seasonId);
        var data = IsStored(seasonId) ? GetSeasonData() : new SeasonData(seasonId);
        SetData(data with { IsNew = false });
    }

    private bool IsStored(string seasonId) => string.Equals(GetSeasonData().SeasonId, seasonId, StringComparison.Ordinal);

    /// <summary>The marks of one season.</summary>
    public readonly record struct SeasonData(
        string? SeasonId,
        bool IsNew,
        DateTime PopupLastShow,
        int PopupShowStartCount,
        int PopupShowEndCount)
    {
        /// <summary>A new season: not read yet, never shown.</summary>
        public SeasonData(string seasonId)
            : this(seasonId, true, default, 0, 0)
        {
        }

        /// <summary>A season after its first popup at the start.</summary>
        public SeasonData(string seasonId, DateTime popupShow)
            : this(seasonId, false, popupShow, 1, 0)
        {
        }
    }
}
