namespace Playhost;

/// <summary>
/// An asset made of data: authored as JSON, loaded by address through <see cref="Resources"/>, or made in code
/// with <see cref="CreateInstance{T}"/>. It is enabled once its fields are filled and disabled when unloaded or
/// destroyed.
/// </summary>
public abstract class DataAsset : PlayhostObject
{
    /// <summary>The address it was loaded from; empty for an asset made in code.</summary>
    public string Address { get; internal set; } = string.Empty;

    public bool IsEnabled { get; private set; }

    /// <summary>Makes an asset in code; it is enabled before this returns.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        asset.Enable();
        return asset;
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    internal void Enable()
    {
        if (IsEnabled || IsDestroyed)
        {
            return;
        }

        IsEnabled = true;
        Guard(static a => a.OnEnable());
    }

    internal void Disable()
    {
        if (!IsEnabled)
        {
            return;
        }

        IsEnabled = false;
        Guard(static a => a.OnDisable());
    }

    private protected override void OnDestroyed()
    {
        Disable();
        Resources.Forget(this);
    }

    private void Guard(Action<DataAsset> step)
    {
        try
        {
            step(this);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e, this);
        }
    }
}

/// <summary>Hooks of an object whose fields are read from or written to stored data.</summary>
public interface IPersistenceCallbacks
{
    void OnBeforeSerialize();

    /// <summary>Called once the stored fields are in place, before the asset is enabled.</summary>
    void OnAfterDeserialize();
}
