namespace Meta.Tests.Purchases;

/// <summary>
/// The tests that buy through the scripted platform store run one at a time: the billing front reaches the store by
/// its class name through the native side, which is one per process, so its script and what it was asked are too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptedStoreCollection
{
    public const string Name = "scripted store";
}
