namespace Vantor.Meta.Model;

/// <summary>
/// Marks an operation only the backend runs while it executes a command; the client never calls it (a test over the
/// compiled client assemblies holds them to that). Its effect reaches the client with the next player snapshot.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Constructor, Inherited = false)]
public sealed class BackendOnlyAttribute : Attribute;
