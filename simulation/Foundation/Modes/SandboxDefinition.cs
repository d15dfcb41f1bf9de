using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>Settings of one sandbox mode, keyed by the battle mode id.</summary>
public readonly record struct SandboxDefinition : IKeyTrait
{
    public string Id { get => field ?? string.Empty; init; }

    public BattleMode Mode { get; init; }

    public string[] RotatedMaps { get => field ?? []; init; }

    /// <summary>Seconds the sandbox battle lasts.</summary>
    public float Duration { get; init; }

    public string GetKey() => Id;
}
