namespace Lattix;

// Managed tables make and release their objects through a factory that the game registers per world.
public sealed partial class TableManager
{
    /// <summary>
    /// Registers the factory of managed component <typeparamref name="T"/>, creating its table when missing; a later
    /// call replaces it. Objects already in the table stay and go to the new factory when their rows leave.
    /// </summary>
    public void SetupManagedFactory<T>(IManageComponentFactory<T> factory)
        where T : IManagedComponentData =>
        GetTable<ManagedTableData<T>>(GetManagedComponentType<T>()).SetFactory(factory);
}
