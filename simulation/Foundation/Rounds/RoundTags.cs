using Lattix;

namespace Vantor.Foundation;

/// <summary>One tick on the battle entity after a round fight of an unfinished battle was settled.</summary>
public struct RoundBattleFinished : ITagComponent;

/// <summary>One tick on the battle entity when a round fight starts.</summary>
public struct RoundBattleStartTag : ITagComponent;

/// <summary>One tick on the battle entity when fatigue starts.</summary>
public struct FatigueBattleStartTag : ITagComponent;
