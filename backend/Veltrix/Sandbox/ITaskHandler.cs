using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Sandbox;

/// <summary>Runs a scheduled task of one task id when it is due, with the parameters it was scheduled with.</summary>
public interface ITaskHandler
{
    void Handle(ITaskContext context, IReadonlyBundle parameters);
}
