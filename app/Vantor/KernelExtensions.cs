using Deduz;

namespace Vantor;

/// <summary>The client's shorthands over the kernel and property owners.</summary>
public static class KernelExtensions
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(KernelExtensions));

    public static T Get<T>(this IPropertyOwner<T> owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Property;
    }

    public static TOwner Get<TOwner, T>(this TOwner owner, out T property) where TOwner : IPropertyOwner<T>
    {
        ArgumentNullException.ThrowIfNull(owner);
        property = owner.Property;
        return owner;
    }

    public static bool TryGetNotNull<T>(this IPropertyOwner<T> owner, out T property)
    {
        ArgumentNullException.ThrowIfNull(owner);
        property = owner.Property;
        return property is not null;
    }

    /// <summary>Pushes the storey, waits for its mount and gives the storey back.</summary>
    public static async Task<T> PushStorey<T>(this IKernel kernel, T storey, CancellationToken token = default) where T : IStorey
    {
        ArgumentNullException.ThrowIfNull(kernel);
        await kernel.Push(storey, token);
        return storey;
    }

    /// <summary>Starts the push without waiting and gives the storey back; a failure of the push goes to the trace.</summary>
    public static T SyncPush<T>(this IKernel kernel, T storey) where T : IStorey => kernel.SyncPush(storey, CancellationToken.None);

    /// <summary>Starts the push with <paramref name="token"/> without waiting and gives the storey back; a failure of the push goes to the trace.</summary>
    public static T SyncPush<T>(this IKernel kernel, T storey, CancellationToken token) where T : IStorey
    {
        ArgumentNullException.ThrowIfNull(kernel);
        Task push;
        try
        {
            push = kernel.Push(storey, token);
        }
        catch (Exception e)
        {
            Trace.Exception(e);
            return storey;
        }

        if (push.IsCompleted)
        {
            Observe(push);
        }
        else
        {
            push.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        return storey;
    }

    private static void Observe(Task push)
    {
        if (push.Exception is { } failure)
        {
            Trace.Exception(failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure);
        }
    }
}
