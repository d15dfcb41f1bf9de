namespace Veltrix.Domain.Model;

public interface ITimeBoundContext
{
    /// <summary>The time of the operation, which events stamp into their times.</summary>
    DateTime CreatedAt { get; }
}
