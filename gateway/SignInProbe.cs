using System.Globalization;
using System.Net;
using TQ.Common.Net;
using Vantor.Gateway.Hosting;
using Veltrix.Common;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Sandbox;

namespace Vantor.Gateway;

/// <summary>
/// "signin": a headless sign-in through the real gateway client and facade, trusting the peer's authority. The
/// install token lives in an owner-only file and is never printed.
/// </summary>
public static class SignInProbe
{
    public const string Usage = "usage: gateway signin [--connect HOST:PORT] [--data DIR] [--token-file FILE]";
    public const string DefaultTokenFile = "probe-token";

    private static readonly TimeSpan ServiceInterval = TimeSpan.FromMilliseconds(30);

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var endpoint, out var dataFolder, out var tokenFile, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return Program.ExitUsage;
        }

        return await RunConnectedAsync("signin", endpoint, dataFolder, api => SignInAsync(api, tokenFile)).ConfigureAwait(false);
    }

    /// <summary>
    /// Connects a gateway client named after the probe, trusting the authority of the data folder, services it on a
    /// thread of its own and runs the probe's body on the facade; a missing authority, no gateway or a failure of the
    /// body print an error naming the probe and exit 1.
    /// </summary>
    internal static async Task<int> RunConnectedAsync(string probe, (string Host, int Port) endpoint, string dataFolder, Func<GatewayApi, Task<int>> body)
    {
        using var logging = PeerLog.Start(dataFolder, probe);
        var caFile = Path.Combine(dataFolder, CertificateAuthority.CertificateFile);
        if (!File.Exists(caFile))
        {
            Console.Error.WriteLine(probe + ": no authority at " + caFile + "; start serve on that data folder first");
            return Program.ExitFailure;
        }

        TlsTrust.UseRootsFromPemFile(caFile);
        var factory = new GatewayTlsConnectionFactory(endpoint.Host, endpoint.Port, TimeSpan.FromSeconds(5), null, TlsTrust.CustomRoots);
        var client = new GatewayClient(probe, factory, new GatewayClientSettings());
        using var service = new ServiceThread(client);
        try
        {
            await client.Connect().WaitAsync(TimeSpan.FromSeconds(15)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(probe + ": no gateway at " + endpoint.Host + ":" + endpoint.Port + " (" + e.Message + ")");
            return Program.ExitFailure;
        }

        try
        {
            return await body(new GatewayApi(client, Json)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(probe + ": " + e.GetType().Name + ": " + e.Message);
            return Program.ExitFailure;
        }
        finally
        {
            client.Disconnect(probe + " over");
        }
    }

    /// <summary>The install token of an earlier run, when its file exists.</summary>
    internal static Factors ReadFactors(string tokenFile)
    {
        var factors = new Factors();
        if (File.Exists(tokenFile))
            factors.InstallToken = Option.Some(new InstallToken(File.ReadAllText(tokenFile).Trim()));
        return factors;
    }

    /// <summary>Keeps a token the sign-in issued for later runs; a refused sign-in prints its outcome and gives null.</summary>
    internal static AuthResult.Authenticated? Accept(IAuthResult result, string tokenFile)
    {
        if (result is not AuthResult.Authenticated signedIn)
        {
            // Text forms show no secret.
            Console.Out.WriteLine("refused: " + result.GetType().Name + " " + result);
            return null;
        }

        if (signedIn.Unused.InstallToken.TryGetValue(out var issued))
            WriteOwnerOnly(tokenFile, issued.Value);
        return signedIn;
    }

    private static async Task<int> SignInAsync(GatewayApi api, string tokenFile)
    {
        var result = await api.Auth(ReadFactors(tokenFile), null, null, bindDisabled: false).ConfigureAwait(false);
        if (Accept(result, tokenFile) is not { } signedIn)
            return Program.ExitFailure;
        Console.Out.WriteLine(string.Format(
            CultureInfo.InvariantCulture, "player: {0} public: {1} version: {2}", signedIn.PlayerId.Value, signedIn.PublicId.Value, signedIn.PlayerVersion.Value));
        return 0;
    }

    /// <summary>Created readable by the owner alone, before the secret is written into it.</summary>
    private static void WriteOwnerOnly(string path, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static bool TryParse(string[] args, out (string Host, int Port) endpoint, out string dataFolder, out string tokenFile, out string problem)
    {
        endpoint = (IPAddress.Loopback.ToString(), GatewayPeerOptions.DefaultGatewayPort);
        dataFolder = DataFolder.Default;
        string? token = null;
        tokenFile = string.Empty;
        problem = string.Empty;
        for (var i = 1; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--connect" when TryEndpoint(value, out var parsed):
                    endpoint = parsed;
                    break;
                case "--connect":
                    problem = "--connect needs HOST:PORT";
                    return false;
                case "--data" when !string.IsNullOrEmpty(value):
                    dataFolder = Path.GetFullPath(value);
                    break;
                case "--token-file" when !string.IsNullOrEmpty(value):
                    token = Path.GetFullPath(value);
                    break;
                case "--data" or "--token-file":
                    problem = args[i] + " needs a path";
                    return false;
                default:
                    problem = "unknown argument: " + args[i];
                    return false;
            }
        }

        tokenFile = token ?? Path.Combine(dataFolder, DefaultTokenFile);
        return true;
    }

    internal static bool TryEndpoint(string? text, out (string Host, int Port) endpoint)
    {
        endpoint = default;
        var colon = text?.LastIndexOf(':') ?? -1;
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
            return false;
        endpoint = (text![..colon], port);
        return true;
    }

    /// <summary>The owner's service step, every 30 ms on its own thread.</summary>
    private sealed class ServiceThread : IDisposable
    {
        private readonly GatewayClient _client;
        private readonly Thread _thread;
        private volatile bool _stopped;

        public ServiceThread(GatewayClient client)
        {
            _client = client;
            _thread = new Thread(Run) { IsBackground = true, Name = "gateway service" };
            _thread.Start();
        }

        public void Dispose()
        {
            _stopped = true;
            _thread.Join();
        }

        private void Run()
        {
            while (!_stopped)
            {
                _client.Service();
                Thread.Sleep(ServiceInterval);
            }
        }
    }

    /// <summary>Writes commands' JSON for the gateway and the simulation's store, as the game's meta session does.</summary>
    internal static IJsonSerializer Json => Vantor.Meta.Model.Commands.MetaJsonSerializer.Instance;
}
