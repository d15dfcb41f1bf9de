namespace Playhost.Native;

/// <summary>A call that a desktop class records instead of acting on it (there is no such facility on a desktop).</summary>
public sealed record NativeCall(string ClassName, string Method, IReadOnlyList<object?> Arguments);
