namespace Game.Tests;

/// <summary>
/// The test assembly doubles as the window tests' child process: "game" opens the game window, "gallery" the binding
/// gallery, "motion-gallery" the gallery of moving parts, "arena" a test-built arena of decorations, "list-gallery" the gallery of lists, "popup-gallery" the game with its popups shown one by one, "screen-gallery" every screen, popup and the battle one by one, "server" the game
/// server the network window test joins, "purchase-client" the client a purchase test kills; "on-catalog PART FILE" before
/// "game", "server" or "gateway" runs that program on the sample catalog with one part's text read from a file;
/// "signal-at PHASE SIGNAL" before "game" raises the signal at the game as that start-up phase begins.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "on-catalog PART FILE PROGRAM ARGS": the program runs on the sample catalog with that part's text read from the file.
        if (args is ["on-catalog", var part, var file, .. var program])
        {
            Vantor.Content.SampleBackendCatalog.ReadThrough(name => name == part ? File.ReadAllText(file) : Vantor.Content.SampleBackendCatalog.ReadResource(name));
            args = program;
            if (args is ["gateway", .. var gatewayArgs])
            {
                return Vantor.Gateway.Program.Main(gatewayArgs).GetAwaiter().GetResult();
            }
        }

        // "signal-at PHASE SIGNAL PROGRAM ARGS": the program raises the signal at itself as the start-up's phase begins.
        if (args is ["signal-at", var phase, var signal, .. var signalled])
        {
            Startup.SignalAtPhase.Arm(phase, int.Parse(signal, System.Globalization.CultureInfo.InvariantCulture));
            args = signalled;
        }

        if (args is ["game", .. var rest])
        {
            return Vantor.Game.Program.Main(rest);
        }

        if (args is ["server", .. var serverArgs])
        {
            return Vantor.Server.Program.Main(serverArgs);
        }

        if (args is ["gallery", .. var options])
        {
            return Gallery.GalleryWindow.Run(options);
        }

        if (args is ["arena", .. var arenaOptions])
        {
            return Arena.ArenaWindow.Run(arenaOptions);
        }

        if (args is ["motion-gallery", .. var motionOptions])
        {
            return Gallery.MotionGalleryWindow.Run(motionOptions);
        }

        if (args is [Startup.PurchaseClient.Name, .. var purchaseArgs])
        {
            return Startup.PurchaseClient.Run(purchaseArgs);
        }

        if (args is [Gallery.PopupGalleryWindow.Mode, .. var popupOptions])
        {
            return Gallery.PopupGalleryWindow.Run(popupOptions);
        }

        if (args is [Gallery.RewardsGalleryWindow.Mode, .. var rewardsOptions])
        {
            return Gallery.RewardsGalleryWindow.Run(rewardsOptions);
        }

        if (args is [Gallery.ScreenGalleryWindow.Mode, .. var screenOptions])
        {
            return Gallery.ScreenGalleryWindow.Run(screenOptions);
        }

        if (args is ["list-gallery", .. var listOptions])
        {
            return Gallery.ListGalleryWindow.Run(listOptions);
        }

        Console.Error.WriteLine("usage: Game.Tests game [--battle] [--seed N] [--mode ID] [--report] | gallery | motion-gallery | arena | list-gallery | rewards-gallery ARGS | popup-gallery ARGS | screen-gallery --ack FILE ARGS | server ... | purchase-client ... | on-catalog PART FILE game|server|gateway ...");
        return 2;
    }
}
