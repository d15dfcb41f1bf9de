using Vantor.Foundation.Components;

namespace Vantor.Meta.Model.MetaDefinitions;

/// <summary>What reaching one grade costs, in each currency the upgrade may be paid with.</summary>
public readonly record struct LevelPrice(Grade Grade, int HardPrice, int SoftPrice, int ShardPrice, float DollarPrice);
