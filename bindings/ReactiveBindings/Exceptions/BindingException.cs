/*
 * Carries the caller's reason as its message, with no other state.
 */
namespace ReactiveBindings.Exceptions;

public sealed class BindingException : Exception
{
    public BindingException(string reason)
        : base(reason)
    {
    }
}
