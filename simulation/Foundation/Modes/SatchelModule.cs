using Lattix.Network;
using Vantor.Foundation.SatchelModuleGenerated;

namespace Vantor.Foundation;

/// <summary>The one instance of the bag-battle module for the whole process.</summary>
public static class SatchelModule
{
    public static readonly SnapshotTraits SnapshotTraits = new SatchelModuleSnapshotTraits();
}
