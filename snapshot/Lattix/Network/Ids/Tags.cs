namespace Lattix.Network;

/// <summary>The entity is created and driven by this world.</summary>
public struct LocalEntityTag : ITagComponent
{
}

/// <summary>The entity's local set-up has run.</summary>
public struct LocalizedEntityTag : ITagComponent
{
}

/// <summary>The entity is written into snapshots.</summary>
public struct ExportNetworkEntityTag : ITagComponent
{
}

/// <summary>The network entity is gone and is to be destroyed.</summary>
public struct NetworkDestroyedTag : ITagComponent
{
}

/// <summary>The entity asks the authority for a network identity.</summary>
public struct RequestNetworkEntityTag : ITagComponent
{
}
