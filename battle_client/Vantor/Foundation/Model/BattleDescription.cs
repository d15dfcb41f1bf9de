namespace Vantor.Foundation.Model;

/// <summary>The final status of a battle as the result screens show it.</summary>
public interface IBattleDescription
{
    string ModeId { get; }

    BattleMode BattleMode { get; }
}

/// <summary>The description of a bag battle.</summary>
public sealed record SatchelDescription(int RemainingTime, (int Protagonist, int Other) TeamScores, int Round, string ModeId, BattleMode BattleMode)
    : IBattleDescription;
