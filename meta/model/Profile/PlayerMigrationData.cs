/*
 * Reads and writes migration state straight through the profile's attributes, holding only the
 * profile reference, so copies of this struct made over one profile see each other's writes. The
 * backend-only methods go through the property setters, which keep the choice of key and the null
 * check in one place.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;
using Keys = Vantor.Meta.Model.MigrationAttributes;

namespace Vantor.Meta.Model;

/// <summary>The last profile migration applied and the announcements of one-time migrations still to show.</summary>
public readonly struct PlayerMigrationData
{
    private readonly ProfileUnion _profile;

    public PlayerMigrationData(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    /// <summary>
    /// A default instance never runs the constructor, so its profile is null and this access
    /// throws.
    /// </summary>
    private BundleUnion Attributes => _profile.Attributes;

    public string MigrationId
    {
        get => Attributes.GetString(Keys.MigrationId, string.Empty);
        set => Attributes.Set(Keys.MigrationId, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public bool ShowNewRankingSystemAnnouncement
    {
        // An absent flag reads as false, so an announcement shows only after something has set it
        // to true.
        get => Attributes.GetBool(Keys.NewRankingSystemId, false);
        set => Attributes.Set(Keys.NewRankingSystemId, value);
    }

    public bool ShowRestrictedBuildsAnnouncement
    {
        get => Attributes.GetBool(Keys.RestrictedBuildsId, false);
        set => Attributes.Set(Keys.RestrictedBuildsId, value);
    }

    public bool ShowSingleSlotDropteamAnnouncement
    {
        get => Attributes.GetBool(Keys.SingleDropteamSlotId, false);
        set => Attributes.Set(Keys.SingleDropteamSlotId, value);
    }

    [BackendOnly]
    public void SetMigrationId(string id) => MigrationId = id;

    [BackendOnly]
    public void SetShowNewRankingSystemAnnouncement(bool show) => ShowNewRankingSystemAnnouncement = show;

    [BackendOnly]
    public void SetShowRestrictedBuildsAnnouncement(bool show) => ShowRestrictedBuildsAnnouncement = show;

    [BackendOnly]
    public void SetSingleSlotDropteamAnnouncement(bool show) => ShowSingleSlotDropteamAnnouncement = show;
}
