using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Quests.Group;

/// <summary>
/// The quests, of those known when it is made, that carry one of the filter's tags; a quest it was not shown is never
/// in the pool.
/// </summary>
public sealed class QuestsPoolFilterByTags : IQuestsPoolFilter
{
    private readonly HashSet<QuestId> _suitableQuests = [];

    public QuestsPoolFilterByTags(IReadOnlyCollection<Tag> tags, IEnumerable<IQuestDescription> quests)
    {
        Ensure.NotNull(tags, nameof(tags));
        Ensure.NotNull(quests, nameof(quests));
        var wanted = tags as IReadOnlySet<Tag> ?? new HashSet<Tag>(tags);
        foreach (var quest in quests)
        {
            foreach (var tag in quest.Tags)
            {
                if (wanted.Contains(tag))
                {
                    _suitableQuests.Add(quest.Id);
                    break;
                }
            }
        }
    }

    public int SuitableQuestsCount => _suitableQuests.Count;

    public bool IsInPool(IQuestDescription questDescription)
    {
        ArgumentNullException.ThrowIfNull(questDescription);
        return _suitableQuests.Contains(questDescription.Id);
    }
}
