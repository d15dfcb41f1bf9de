namespace Vantor.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Console.Error.WriteLine("usage: server match [--seed N]");
        return 64;
    }
}
