using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model;

/// <summary>The player's current tavern and the tavern transitions still to show; made for one use.</summary>
public readonly struct PlayerTavernData
{
    private readonly Player _player;

    public PlayerTavernData(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    private BundleUnion Attributes => _player.Profile.RawProfile.Attributes;

    public string CurrentTavernId => Attributes.GetString(Keys.TavernPath, string.Empty);

    /// <summary>The catalog number of the current tavern; the default tavern's for an unknown or empty id.</summary>
    public byte CurrentTavernNumber => _player.Catalog.TavernConfig.GetTavernById(CurrentTavernId).Number;

    [BackendOnly]
    public void SetTavern(string tavernId, int tavernNumber, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(tavernId);
        ArgumentNullException.ThrowIfNull(analytics);
        Attributes.Set(Keys.TavernPath, tavernId);
        analytics.TrackPlayerPropertiesEvent().Properties.Set("division", tavernId).Set("division_number", tavernNumber);
    }

    /// <summary>Tavern moves reach the client with the next snapshot.</summary>
    [BackendOnly]
    public void SetTavern(in TavernDefinition tavern, TavernTransition.TransitionEntry entry, IAnalytics analytics)
    {
    }

    /// <summary>No pending transition for an absent, cleared or unreadable text.</summary>
    public TavernTransition GetTransition()
    {
        var text = Attributes.GetString(Keys.TavernTransitionPath, string.Empty);
        if (text.Length == 0)
            return default;
        try
        {
            return JsonSerializer.Deserialize<TavernTransition>(text);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    [BackendOnly]
    public void AddTransitionEntry(TavernTransition.TransitionEntry entry)
    {
        var entries = GetTransition().Entries is { } pending ? new List<TavernTransition.TransitionEntry>(pending) : [];
        entries.Add(entry);
        Write(entries);
    }

    /// <summary>With no pending entry nothing is written.</summary>
    [BackendOnly]
    public void RemoveFirstTransitionEntry()
    {
        if (GetTransition().Entries is not { Count: > 0 } pending)
            return;
        Write(pending.Skip(1).ToList());
    }

    [BackendOnly]
    public void ClearTransition() => Attributes.Set(Keys.TavernTransitionPath, string.Empty);

    private void Write(List<TavernTransition.TransitionEntry> entries) =>
        Attributes.Set(Keys.TavernTransitionPath, JsonSerializer.Serialize(new TavernTransition(entries)));
}

/// <summary>The tavern transitions the player has not seen yet, oldest first.</summary>
public readonly record struct TavernTransition(List<TavernTransition.TransitionEntry>? Entries)
{
    [JsonIgnore]
    public bool HasTransition => Entries is { Count: > 0 };

    public enum TransitionType
    {
        None = 0,
        Up = 1,
        Down = 2,
    }

    public readonly record struct TransitionEntry(string PreviousTavernId, string TavernId, TransitionType Type);
}
