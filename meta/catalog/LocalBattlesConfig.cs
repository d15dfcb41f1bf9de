using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Meta.Model.Catalog;

/// <summary>One local battle against a scripted bot: a newbie battle, or one of a tavern's.</summary>
public readonly record struct LocalBattleDefinition(
    string Id,
    string? GameEventId,
    string? ModeId,
    string[] Maps,
    float MMWaitTime,
    string Script,
    string BotId,
    ExperimentGroup TutorialGroup,
    bool MustWin,
    string Tavern);

/// <summary>The catalog's local battles in catalog order, and the choice of the one a player plays next.</summary>
public readonly record struct LocalBattlesConfig
{
    private readonly LocalBattleDefinition[] _battles;
    private readonly int _length;

    public LocalBattlesConfig(LocalBattleDefinition[] battles, int length)
    {
        _battles = Ensure.NotNull(battles, nameof(battles));
        Ensure.That(length >= 0 && length <= battles.Length, nameof(length), "length");
        _length = length;
    }

    public int Length => _length;

    public ref readonly LocalBattleDefinition this[int index]
    {
        get
        {
            Ensure.That(index >= 0 && index < _length, "index");
            return ref _battles[index];
        }
    }

    /// <summary>A battle of the mode meant for the group, or for every group.</summary>
    public static bool Match(in LocalBattleDefinition battle, string modeId, ExperimentGroup group) =>
        string.Equals(battle.ModeId, modeId, StringComparison.Ordinal) && (battle.TutorialGroup == group || battle.TutorialGroup == ExperimentGroup.None);

    public static bool MatchTavern(in LocalBattleDefinition battle, string modeId, string tavernId) =>
        string.Equals(battle.ModeId, modeId, StringComparison.Ordinal)
        && !string.IsNullOrEmpty(battle.Tavern)
        && string.Equals(battle.Tavern, tavernId, StringComparison.Ordinal);

    public int GetNewbieBattlesCount(string modeId, ExperimentGroup group)
    {
        var count = 0;
        for (var i = 0; i < _length; i++)
        {
            if (Match(_battles[i], modeId, group) && string.IsNullOrEmpty(_battles[i].Tavern))
                count++;
        }

        return count;
    }

    /// <summary>The index-th battle of the mode for the group; past the last one, the last one again.</summary>
    public ref readonly LocalBattleDefinition GetBattle(string modeId, ExperimentGroup group, int index)
    {
        var matched = 0;
        for (var i = 0; i < _length; i++)
        {
            if (Match(_battles[i], modeId, group) && matched++ == index)
                return ref _battles[i];
        }

        for (var i = _length - 1; i >= 0; i--)
        {
            if (Match(_battles[i], modeId, group))
                return ref _battles[i];
        }

        throw new InvalidOperationException("Local match with mode " + modeId + " not found for group " + group);
    }

    /// <summary>A battle of the tavern other than the last one played, drawn at random; the last one when it is the only one.</summary>
    public ref readonly LocalBattleDefinition GetBattleForTavern(string modeId, string tavernId, string? lastLocalBattleId)
    {
        var last = -1;
        var candidates = new List<int>();
        for (var i = 0; i < _length; i++)
        {
            if (!MatchTavern(_battles[i], modeId, tavernId))
                continue;
            if (string.Equals(_battles[i].Id, lastLocalBattleId, StringComparison.Ordinal))
                last = i;
            else
                candidates.Add(i);
        }

        if (candidates.Count > 0)
            return ref _battles[candidates[Random.Shared.Next(candidates.Count)]];
        if (last >= 0)
            return ref _battles[last];
        throw new InvalidOperationException(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Local match with mode {0} not found for tavern {1} [{2}, {3}]",
            modeId,
            tavernId,
            lastLocalBattleId,
            last));
    }

    public ref readonly LocalBattleDefinition GetBattleById(string id)
    {
        for (var i = 0; i < _length; i++)
        {
            if (string.Equals(_battles[i].Id, id, StringComparison.Ordinal))
                return ref _battles[i];
        }

        throw new InvalidOperationException("Local match with id " + id + " not found");
    }
}
