namespace Veltrix.Domain.Model;

/// <summary>A context forwarding to its parent until <see cref="Detach"/>, after which every member fails.</summary>
public interface IChildOperationContext : IOperationContext
{
    void Detach();
}
