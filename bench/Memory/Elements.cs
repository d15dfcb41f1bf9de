using System.Runtime.InteropServices;

namespace Bench.Memory;

// Row shapes of the three sizes the battle tables use: an id, a modification record, an input sample.

[StructLayout(LayoutKind.Sequential, Size = 4)]
public struct Row4
{
    public int Value;
}

[StructLayout(LayoutKind.Sequential, Size = 24)]
public struct Row24
{
    public double A;
    public double B;
    public double C;
}

[StructLayout(LayoutKind.Sequential, Size = 164)]
public struct Row164
{
    public int First;
}
