using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Round settings of one bag-battle mode, keyed by the battle mode id.</summary>
public readonly record struct SatchelMatchDefinition : IKeyTrait
{
    public string Id { get => field ?? string.Empty; init; }

    public BattleMode Mode { get; init; }

    /// <summary>Rounds of a match, and the lives each player starts with.</summary>
    public byte AmountOfRounds { get; init; }

    public float PackSatchelDuration { get; init; }

    public float RoundDuration { get; init; }

    public float FatigueCooldown { get; init; }

    public float VersusScreenDuration { get; init; }

    public string GetKey() => Id;
}
