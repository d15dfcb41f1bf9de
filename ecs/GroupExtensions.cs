namespace Lattix;

public static class GroupExtensions
{
    /// <summary><see cref="Group.Require{T}"/> of <typeparamref name="T1"/>, then of <typeparamref name="T2"/>.</summary>
    public static Group Require<T1, T2>(this Group group, bool useCache)
        where T1 : unmanaged, IComponentData
        where T2 : unmanaged, IComponentData
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Require<T1>(useCache).Require<T2>(useCache);
    }
}
