namespace Lattix.Network;

// Keeps the project non-empty until its first types land.
internal static class AssemblyMarker
{
}
