namespace Veltrix.Domain.Model.Schedule;

/// <summary>Names the handler of a scheduled task; stored lower-cased.</summary>
public sealed class TaskId : StringId<TaskId>
{
    private TaskId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static TaskId ValueOf(string id) => new(id);
}
