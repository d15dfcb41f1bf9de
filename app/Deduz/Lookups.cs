using System.Diagnostics.CodeAnalysis;

namespace Deduz;

/// <summary>A storey that offers a value to others: a model, a catalog, a definition.</summary>
public interface IPropertyOwner<out T>
{
    T Property { get; }
}

/// <summary>An owner that offers its property only while <see cref="HasProperty"/> is true.</summary>
public interface IOptionalPropertyOwner<T>
{
    bool HasProperty { get; }
}

public interface ISignalDispatcher<out T>
{
    IDisposable Subscribe(Action<T> handler);
}

/// <summary>Lookups on the kernel's stack, from the top down: a storey pushed later hides an earlier one.</summary>
public static class KernelExtensions
{
    public static bool TryLocate<T>(this IKernel kernel, [MaybeNullWhen(false)] out T storey)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        var storeys = kernel.Storeys;
        for (var i = storeys.Count - 1; i >= 0; i--)
        {
            if (storeys[i] is T match)
            {
                storey = match;
                return true;
            }
        }

        storey = default;
        return false;
    }

    public static T Locate<T>(this IKernel kernel) =>
        kernel.TryLocate<T>(out var storey) ? storey : throw NotFound("Storey", typeof(T));

    public static IKernel Locate<T>(this IKernel kernel, out T storey)
    {
        storey = kernel.Locate<T>();
        return kernel;
    }

    /// <summary>The property of the topmost storey that offers one of type T; a null property is still the answer.</summary>
    public static bool TryResolveProperty<T>(this IKernel kernel, [MaybeNullWhen(false)] out T property)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        var storeys = kernel.Storeys;
        for (var i = storeys.Count - 1; i >= 0; i--)
        {
            if (storeys[i] is not IPropertyOwner<T> owner)
            {
                continue;
            }

            if (owner is IOptionalPropertyOwner<T> { HasProperty: false })
            {
                continue;
            }

            property = owner.Property;
            return true;
        }

        property = default;
        return false;
    }

    public static T RequireProperty<T>(this IKernel kernel) =>
        kernel.TryResolveProperty<T>(out var property) ? property : throw NotFound("Property", typeof(T));

    public static IKernel RequireProperty<T>(this IKernel kernel, out T property)
    {
        property = kernel.RequireProperty<T>();
        return kernel;
    }

    public static ISignalDispatcher<T> LocateDispatcher<T>(this IKernel kernel) => kernel.Locate<ISignalDispatcher<T>>();

    private static InvalidOperationException NotFound(string what, Type type) => new($"{what} of type {type.FullName} not found");
}
