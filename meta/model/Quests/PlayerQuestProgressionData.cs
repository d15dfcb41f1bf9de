using System.Globalization;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Profiles;

namespace Vantor.Meta.Model;

/// <summary>
/// The player's records of each quest progression: the steps collected, the level its rewards are chosen by, and the
/// step rewards missed when a group was reset.
/// </summary>
public sealed class PlayerQuestProgressionData
{
    public static readonly BundlePath MissedRewardsPath = "quest-progression/missed-rewards";

    private readonly ProfileUnion _profile;

    public PlayerQuestProgressionData(ProfileUnion profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    private BundleUnion Attributes => _profile.Attributes;

    /// <summary>The loot box ids of missed step rewards, in the order recorded; a new list on every read.</summary>
    public List<string> MissedRewards
    {
        get => [.. Attributes.GetStringArray(MissedRewardsPath, []) ?? []];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Attributes.Set(MissedRewardsPath, value.ToArray());
        }
    }

    public static BundlePath ReceivedPath(string progressionId) => "quest-progression/" + progressionId;

    public static BundlePath LevelPath(string progressionId) =>
        string.Format(CultureInfo.InvariantCulture, "quest-progression/{0}/level", progressionId);

    /// <summary>The indexes of the collected steps, in the order collected; changing the list stores nothing.</summary>
    public List<int> GetData(string progressionId)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        return [.. Attributes.GetIntArray(ReceivedPath(progressionId), []) ?? []];
    }

    [BackendOnly]
    public void SaveData(string progressionId, IReadOnlyList<int> received)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        ArgumentNullException.ThrowIfNull(received);
        // Stored in the wire's 64-bit form, so a list the device predicts equals the one the backend sends back.
        Attributes.Set(ReceivedPath(progressionId), received.Select(static index => (long)index).ToArray());
    }

    /// <summary>
    /// False when the step is recorded already; else the step is added to the list <see cref="GetData"/> gave. The
    /// list is not stored back: the caller stores what it decides with <see cref="SaveData"/>.
    /// </summary>
    public bool SaveReceivedReward(string progressionId, int stepIndex) => SaveReceivedReward(GetData(progressionId), stepIndex);

    [BackendOnly]
    public void ClearReceivedRewards(string progressionId)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        Attributes.Remove(ReceivedPath(progressionId));
    }

    /// <summary>The level recorded for the progression; 1 before any.</summary>
    public int GetLevel(string progressionId)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        return Attributes.GetInt(LevelPath(progressionId), 1);
    }

    public void SetLevel(string progressionId, int level)
    {
        ArgumentNullException.ThrowIfNull(progressionId);
        Attributes.Set(LevelPath(progressionId), level);
    }

    [BackendOnly]
    public void ClearMissedRewards() => Attributes.Remove(MissedRewardsPath);

    internal static bool SaveReceivedReward(List<int> received, int stepIndex)
    {
        if (received.Contains(stepIndex))
            return false;
        received.Add(stepIndex);
        return true;
    }
}
