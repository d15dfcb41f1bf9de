namespace Server.Tests;

/// <summary>
/// The test assembly doubles as the child process of the compilation-mode tests: "server" runs the server's own
/// command line, "served-battle" plays one served battle and prints its worlds' hashes.
/// </summary>
public static class TestHost
{
    public static int Main(string[] args)
    {
        if (args is ["server", .. var serverArgs])
        {
            return Vantor.Server.Program.Main(serverArgs);
        }

        if (args is [Determinism.ServedBattle.Mode])
        {
            foreach (var line in Determinism.ServedBattle.Play())
            {
                Console.WriteLine(line);
            }

            return 0;
        }

        Console.Error.WriteLine("usage: Server.Tests server ARGS | " + Determinism.ServedBattle.Mode);
        return 2;
    }
}
