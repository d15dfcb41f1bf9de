using Veltrix.Common;

namespace Veltrix.Domain.Model;

public interface IRandomBoundContext
{
    /// <summary>The random source of the operation.</summary>
    IRandom Random { get; }
}
