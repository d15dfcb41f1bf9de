namespace Playhost;

/// <summary>Opens an address in the program the desktop picks for it.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

public static partial class Application
{
    /// <summary>
    /// What <see cref="OpenURL"/> hands addresses to: the desktop's opener once the desktop side is installed, before
    /// that one that only logs; tests put a recording opener here. One per host; a host made while another is
    /// current starts with its opener.
    /// </summary>
    public static IUrlOpener UrlOpener
    {
        get => Current.UrlOpener;
        set => Current.UrlOpener = value;
    }

    /// <summary>Asks the desktop to open the address; an empty one or one that begins with '-' (an option to the opener) is refused.</summary>
    /// <exception cref="ArgumentException">The address is empty or begins with '-'.</exception>
    public static void OpenURL(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        if (address[0] == '-')
        {
            throw new ArgumentException("An address cannot begin with '-'.", nameof(address));
        }

        UrlOpener.Open(address);
    }

    private sealed class NoUrlOpener : IUrlOpener
    {
        public void Open(string address) => PlayhostLog.LogWarning("No opener of addresses is installed; not opened: " + address);
    }
}
