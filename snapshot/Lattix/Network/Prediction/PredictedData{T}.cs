using System.Runtime.InteropServices;

namespace Lattix.Network.Prediction;

/// <summary>
/// A client's own copy of component <typeparamref name="T"/>, kept in a table of its own so that a snapshot import,
/// which writes only network components, leaves it alone. Laid out exactly as <typeparamref name="T"/>.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct PredictedData<T> : IComponentData
    where T : unmanaged, IComponentData
{
    public T Value;
}
