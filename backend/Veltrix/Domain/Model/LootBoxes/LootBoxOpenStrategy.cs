using Veltrix.Common;

namespace Veltrix.Domain.Model.LootBoxes;

public static class LootBoxOpenStrategy
{
    /// <summary>The default opening over the process-wide system random source.</summary>
    public static readonly LootBoxDefaultOpenStrategy Default = new(SystemRandom.Instance);
}
