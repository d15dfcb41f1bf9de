namespace Lattix;

/// <summary>How a view is made. All zero: no row cache, no alive filter in rebuilds, the default index capacity.</summary>
public struct ViewSettings
{
    /// <summary>Keep a row cache, so that required tables can be cached.</summary>
    public bool UseCache;

    /// <summary>Keep only alive entities when the index is rebuilt.</summary>
    public bool FilterAlive;

    /// <summary>Entities the first index array holds; 0 stands for <see cref="View.DefaultCapacity"/>.</summary>
    public int InitialCapacity;
}
