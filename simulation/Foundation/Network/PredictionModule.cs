using Lattix.Network;
using Vantor.Foundation.PredictionModuleGenerated;

namespace Vantor.Foundation;

/// <summary>The one instance of the prediction module for the whole process.</summary>
public static class PredictionModule
{
    public static readonly SnapshotTraits SnapshotTraits = new PredictionModuleSnapshotTraits();
}
