namespace Platform.Tests.Playhost;

/// <summary>
/// Tests that name sorting or physics layers run one at a time: the process has one registry of each, and these
/// tests fill and clear it for themselves.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LayerRegistryCollection
{
    public const string Name = "layer registries";
}
