using Playhost;

namespace Deduz;

/// <summary>Base of the plain service objects whose start may wait.</summary>
public abstract class Storey : IStorey
{
    public IKernel Kernel { get; private set; } = null!;

    Task IStorey.Mount(IKernel kernel, CancellationToken token)
    {
        Kernel = kernel;
        return Mount(token);
    }

    void IStorey.Unmount() => Unmount();

    protected virtual Task Mount(CancellationToken token) => Task.CompletedTask;

    protected virtual void Unmount()
    {
    }
}

/// <summary>Base of the services whose start needs no waiting: a push onto a free kernel mounts them at once.</summary>
public abstract class SyncStorey : Storey
{
    protected sealed override Task Mount(CancellationToken token)
    {
        Mount();
        return Task.CompletedTask;
    }

    protected virtual void Mount()
    {
    }
}

/// <summary>A storey that is an editor-authored data asset.</summary>
public abstract class PersistentStorey : DataAsset, IStorey
{
    public IKernel Kernel { get; private set; } = null!;

    Task IStorey.Mount(IKernel kernel, CancellationToken token)
    {
        Kernel = kernel;
        return Mount(token);
    }

    void IStorey.Unmount() => Unmount();

    protected virtual Task Mount(CancellationToken token) => Task.CompletedTask;

    protected virtual void Unmount()
    {
    }
}

/// <summary>A storey that is a component of a scene object: the object is active while the storey is mounted.</summary>
public abstract class StoreyBehaviour : Behaviour, IStorey
{
    public IKernel Kernel { get; private set; } = null!;

    Task IStorey.Mount(IKernel kernel, CancellationToken token)
    {
        Kernel = kernel;
        SceneObject.IsActive = true;
        return Mount();
    }

    void IStorey.Unmount()
    {
        Unmount();
        SceneObject.IsActive = false;
    }

    protected virtual Task Mount() => Task.CompletedTask;

    protected virtual void Unmount()
    {
    }
}
