using Playhost;

namespace ZUNO;

/// <summary>One SDK instance per host, made on the host's first use, once also when two first calls meet.</summary>
internal sealed class SdkSingleton<T>(Func<T> create) where T : class
{
    public T Value => Host.Current.Service(create);
}
