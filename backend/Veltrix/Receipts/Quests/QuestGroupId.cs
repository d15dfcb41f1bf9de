using Veltrix.Common.Logging;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Quests;

/// <summary>A quest group's id, from its catalog id: never blank, stored lower-cased, compared ordinally.</summary>
public sealed class QuestGroupId : StringId<QuestGroupId>, ILoggable
{
    public QuestGroupId(string id)
        : base(id, lowerCase: true)
    {
    }

    public LogPair ToLogPair() => new("quest_group_id", Value);
}
