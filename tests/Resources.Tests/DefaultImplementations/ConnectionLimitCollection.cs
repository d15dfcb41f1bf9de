namespace Resources.Tests.DefaultImplementations;

/// <summary>
/// The web client loader's tests run alone: they read and move the connection limit per server, which every web
/// client of the process shares (as the platform's HTTP stack does), and any loader made beside them moves it too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConnectionLimitCollection
{
    public const string Name = "connection limit";
}
