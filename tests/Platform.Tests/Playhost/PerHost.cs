using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>
/// What a test's behaviours record, kept on the current host: tests that run side by side, each on its own host,
/// each read only their own. <typeparamref name="TOwner"/> tells one record from another on a host.
/// </summary>
internal sealed class PerHost<TOwner, TValue> where TValue : class, new()
{
    private readonly TValue _value = new();

    public static TValue Current => Host.Current.Service(static () => new PerHost<TOwner, TValue>())._value;
}

/// <summary>A number a test's behaviours count on the current host.</summary>
internal sealed class Counter
{
    public int Value;
}
