namespace Platform.Tests.Playhost.Native;

/// <summary>
/// The tests of the native side run one at a time: the process has one native side (its thread, its registered
/// classes, listeners and recorded calls, the window's hooks), which each of them clears and fills for itself.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NativeSideCollection
{
    public const string Name = "native side";
}
