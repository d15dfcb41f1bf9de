/*
 * Carries the two generation switches exactly as constructed; neither is checked against the other
 * or changed afterwards.
 */
namespace Veltrix.Receipts.Quests.Group;

public sealed class DefaultGenerationBehavior : IGenerationBehavior
{
    public DefaultGenerationBehavior(bool keepActiveQuests, bool tryToFill)
    {
        KeepActiveQuests = keepActiveQuests;
        TryToFill = tryToFill;
    }

    public bool KeepActiveQuests { get; }

    public bool TryToFill { get; }
}
