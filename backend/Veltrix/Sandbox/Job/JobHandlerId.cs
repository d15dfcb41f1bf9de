using Veltrix.Domain.Model;

namespace Veltrix.Sandbox.Job;

/// <summary>Names the handler of a backend job; stored lower-cased.</summary>
public sealed class JobHandlerId : StringId<JobHandlerId>
{
    private JobHandlerId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static JobHandlerId ValueOf(string id) => new(id);
}
