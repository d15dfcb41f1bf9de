using Deduz;

namespace Vantor.Context;

/// <summary>The one root kernel of the run, made on first use and never replaced.</summary>
public static class RootContext
{
    public static Kernel Kernel { get; } = new();
}
