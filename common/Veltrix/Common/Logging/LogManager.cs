namespace Veltrix.Common.Logging;

public static class LogManager
{
    /// <summary>Set once at start-up, before the logs are created.</summary>
    public static ILogFactory? Factory { get; set; }

    public static ILog Create(string name) => Factory?.Create(name) ?? NullLog.Instance;

    public static ILog Create<T>() => Create(typeof(T).FullName!);
}
