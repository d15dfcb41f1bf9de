using Deduz;

namespace Vantor.Context;

/// <summary>The authoring environment's own kernel, apart from the root kernel; the running client does not use it.</summary>
public static class EditorContext
{
    public static readonly IKernel Kernel = new Kernel();
}
