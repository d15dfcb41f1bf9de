namespace Lattix;

/// <summary>A loop of systems; the world hands it over to itself when the loop is registered.</summary>
public interface ILoop : IDisposable
{
    void Initialize(World world);
}
