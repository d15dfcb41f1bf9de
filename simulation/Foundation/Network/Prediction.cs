using Lattix;
using Lattix.Network;

namespace Vantor.Foundation;

public static class Prediction
{
    /// <summary>A synchronized request: predicted by <paramref name="player"/>'s client and given a network identity.</summary>
    public static PredictEntityRequest Request(Entity player, PredictionPriority priority) =>
        new() { LocalOnly = false, Owner = player, Priority = (uint)priority };
}
