namespace Wirecell.Pools;

/// <summary>An object that a <see cref="Pool{T}"/> recycles; <see cref="Strip"/> resets it for reuse.</summary>
public interface IPoolable
{
    void Strip();
}
