namespace TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

/// <summary>Turns a content's bytes into a resource of the type it is registered for.</summary>
public interface IResourceCreator
{
    object? Create(byte[] data);
}
