/*
 * Creates child contexts that forward to a parent until Detach cuts the link.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model;

public static class OperationContextExtensions
{
    /// <summary>A new child of <paramref name="context"/>, attached until it is detached.</summary>
    public static IChildOperationContext CreateChild(this IOperationContext context) =>
        new ChildOperationContext(Ensure.NotNull(context, nameof(context)));

    private sealed class ChildOperationContext(IOperationContext parent) : ForwardingOperationContext, IChildOperationContext
    {
        private IOperationContext? _parent = parent;

        /// <summary>
        /// Looked up on each access, so detaching takes effect at the next forwarded call, which
        /// then throws.
        /// </summary>
        protected override IOperationContext Delegate =>
            _parent ?? throw new VeltrixException("Child context has been detached from parent", untracked: false);

        /// <summary>
        /// Drops only this child's reference; the parent is untouched, and repeating the call is
        /// harmless.
        /// </summary>
        public void Detach() => _parent = null;
    }
}
