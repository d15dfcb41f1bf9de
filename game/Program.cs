namespace Vantor.Game;

public static class Program
{
    /// <summary>
    /// Opens the game window on the lobby; "--battle" starts the local battle at once, "--tutorial" the battle tutorial,
    /// "--join ADDRESS" joins the network battle of a game server's join address, "--seed N" seeds the local battle, "--mode ID"
    /// picks its match definition, "--report" writes lines of the reached screens and of the board for tests, "--bag-export" logs the
    /// bag at each round fight and copies it on F8,
    /// "--trust-roots FILE" trusts only the certificates of the PEM file (the local backend peer's "ca.crt") and
    /// "--deep-link URI" starts the game as opened by that link and "--profile DIR" keeps the local player's profile in
    /// that folder instead of the data folder.
    /// </summary>
    public static int Main(string[] args)
    {
        // Before anything is logged or opened: the process may start itself again here with the C heap's arenas capped.
        Playhost.Desktop.NativeArenas.RestartCapped();
        // A terminal closed under the game must not fail the lines written after it.
        TQ.Common.Utils.StandardStreams.Install();
        return ClientComposition.Run(args);
    }
}
