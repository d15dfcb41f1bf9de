using Lattix.Network;

namespace Bench.Snapshot;

/// <summary>The memcpy baseline of a snapshot benchmark: a copy of as many bytes as the snapshot's channels hold.</summary>
internal sealed unsafe class ChannelCopy : IDisposable
{
    private readonly byte* _source;
    private readonly byte* _target;

    public ChannelCopy(LattixSnapshot snapshot)
    {
        Bytes = FullBodyBenchmarks.ChannelBytes(snapshot);
        _source = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Bytes);
        _target = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Bytes);
    }

    public int Bytes { get; }

    public void Run() => Buffer.MemoryCopy(_source, _target, Bytes, Bytes);

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_source);
        System.Runtime.InteropServices.NativeMemory.Free(_target);
    }
}
