using Veltrix.Common.Logging;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Quests;

/// <summary>A quest's id, from its catalog id: never blank, stored lower-cased, compared ordinally.</summary>
public sealed class QuestId : StringId<QuestId>, ILoggable
{
    public QuestId(string id)
        : base(id, lowerCase: true)
    {
    }

    public LogPair ToLogPair() => new("quest_id", Value);
}
