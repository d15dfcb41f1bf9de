namespace Playhost.Native;

/// <summary>
/// A call that a desktop class records instead of acting on it (there is no such facility on a desktop). Two calls
/// are equal when class, method and every argument are.
/// </summary>
public sealed record NativeCall(string ClassName, string Method, IReadOnlyList<object?> Arguments)
{
    public bool Equals(NativeCall? other) =>
        other is not null && ClassName == other.ClassName && Method == other.Method && Arguments.SequenceEqual(other.Arguments);

    public override int GetHashCode() => HashCode.Combine(ClassName, Method, Arguments.Count);
}
