using Veltrix.Common;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>
/// When a quest group generates and when it must close its quests. Instants are compared by their ticks alone, so the
/// client and the backend agree whatever kind a stored date-time comes back with.
/// </summary>
public interface IGroupGenerationSchedule
{
    /// <summary>Whether a generation is due at <paramref name="now"/>, given the group's previous one.</summary>
    bool IsNeedGenerate(DateTime now, Option<DateTime> lastGeneration);

    /// <summary>When the next generation will be, if there is one.</summary>
    Option<DateTime> GetNextGeneration(DateTime now, Option<DateTime> lastGeneration);

    /// <summary>Whether the group must force its active quests to completion.</summary>
    bool IsNeedComplete(DateTime now);
}
