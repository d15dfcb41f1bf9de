namespace Wirecell;

/// <summary>One received piece of a fragmented message; the record owns <see cref="Buffer"/> while it is held.</summary>
public readonly record struct FragmentBuffer(byte[] Buffer, int Offset, int Length, ushort FragNum);
