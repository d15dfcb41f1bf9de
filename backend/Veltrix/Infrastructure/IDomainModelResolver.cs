namespace Veltrix.Infrastructure;

/// <summary>Builds the objects of one unit of work's scope with their dependencies filled in.</summary>
public interface IDomainModelResolver : IDisposable
{
    /// <summary>An object of the type; one nobody registered fails with "Domain model of type {0} or some of its dependencies not registered".</summary>
    object Resolve(Type modelType);

    T Resolve<T>()
        where T : notnull;
}
