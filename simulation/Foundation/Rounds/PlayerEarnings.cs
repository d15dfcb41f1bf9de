namespace Vantor.Foundation.Meta.Game;

/// <summary>What a battle earned one player; invalid when the backend reported nothing for the player.</summary>
public readonly record struct PlayerEarnings(
    bool IsValid,
    int Rating,
    int TargetRating,
    int RatingIncrease,
    string TavernId,
    int TavernNumber,
    double TavernProgress);

/// <summary>The quest progress a battle made for one player.</summary>
public sealed class PlayerQuestsProgress
{
    public static readonly PlayerQuestsProgress Empty = new([]);

    public PlayerQuestsProgress(IReadOnlyList<string> progressedQuests) =>
        ProgressedQuests = progressedQuests ?? throw new ArgumentNullException(nameof(progressedQuests));

    public IReadOnlyList<string> ProgressedQuests { get; }
}
