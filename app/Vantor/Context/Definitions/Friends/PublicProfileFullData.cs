using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model.Profiles.Public;

namespace Vantor.Context.Definitions.Friends;

/// <summary>Whose profile a profile screen shows.</summary>
public enum PlayerProfileType
{
    None = 0,
    Mine = 1,
    Others = 2,
}

/// <summary>The full profile of one player as a profile screen shows it.</summary>
public sealed class PublicProfileFullData
{
    public PublicProfileFullData(ISatchelServerCatalog catalog, PublicProfile profile, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(profile);
        PublicId = profile.PublicId;
        Refresh(catalog, profile, now);
    }

    /// <summary>The local player's profile, from the player model's current player.</summary>
    public PublicProfileFullData(IPlayerModel playerModel, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        PublicId = playerModel.PublicId;
        Refresh(playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet"), now);
    }

    /// <summary>No profile at all: not valid, every text empty and every number 0.</summary>
    public PublicProfileFullData(DateTimeOffset now) => RefreshTime = now;

    public DateTimeOffset RefreshTime { get; private set; }

    /// <summary>The profile holds a real player: its inventory holds an item.</summary>
    public bool IsValid { get; private set; }

    /// <summary>None for a profile that could not be read.</summary>
    public PublicId? PublicId { get; }

    public string Name { get; private set; } = string.Empty;

    public string Tavern { get; private set; } = string.Empty;

    public int Rating { get; private set; }

    /// <summary>Kills summed over all modes.</summary>
    public int Kills { get; private set; }

    /// <summary>The largest damage dealt in one battle over all modes.</summary>
    public int MaxDamage { get; private set; }

    public string Avatar { get; private set; } = string.Empty;

    /// <summary>(wins, battles) of the bag battles, each player for themselves: the profile's solo line.</summary>
    public (int Wins, int Total) BagBattles { get; private set; }

    /// <summary>(wins, battles) of the bag battles in teams of more than one: the profile's duo line.</summary>
    public (int Wins, int Total) SquadBattles { get; private set; }

    // (first places or wins, battles) per battle kind; the battle modes here keep none of these kinds, so they stay 0.
    public (int First, int Total) BattleRoyaleDuoBattles { get; init; }

    public (int First, int Total) BattleRoyaleSoloBattles { get; init; }

    public (int First, int Total) CrystalRushBattles { get; init; }

    public (int First, int Total) BeaconRushBattles { get; init; }

    public (int First, int Total) TeamDeathMatchBattles { get; init; }

    /// <remarks>The catalog is not read.</remarks>
    public void Refresh(ISatchelServerCatalog catalog, PublicProfile profile, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(profile);
        RefreshTime = now;
        Name = profile.GetName();
        Rating = profile.GetRating();
        Tavern = profile.GetTavern();
        Avatar = profile.GetAvatar();
        SetStatistics(profile.GetModeStatistics(), profile.GetSquadStatistics());
        IsValid = profile.Snapshot.Inventory?.Items is { Count: > 0 };
    }

    /// <summary>The local player's name, rating, tavern, avatar and statistics, read where the lobby reads them.</summary>
    public void Refresh(Player player, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(player);
        RefreshTime = now;
        Name = player.Profile.Name;
        Rating = player.Profile.RatingData.Rating;
        Tavern = player.Profile.TavernData.CurrentTavernId;
        Avatar = player.Profile.Avatar;
        SetStatistics(player.GetModeStatistics(), player.GetSquadStatistics());
        IsValid = true;
    }

    private void SetStatistics(Dictionary<Vantor.Foundation.BattleMode, Vantor.Meta.Model.PlayerBattleStatistics.ModeStatistics> statistics,
        Vantor.Meta.Model.PlayerBattleStatistics.ModeStatistics squads)
    {
        Kills = statistics.GetKills() + squads.Kills;
        MaxDamage = (int)Math.Max(statistics.GetMaxDamage(), squads.MaxDamage);
        BagBattles = statistics.GetBattlesCount(Vantor.Foundation.BattleMode.SatChel);
        SquadBattles = (squads.Victories, squads.TotalCount);
    }
}
