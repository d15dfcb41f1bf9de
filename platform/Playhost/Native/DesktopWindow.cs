namespace Playhost.Native;

/// <summary>What a desktop window host lets the native side do: its density, its pointer and its clipboard.</summary>
/// <remarks>Called from any thread; a host that must touch its window on the main thread keeps the request until then.</remarks>
public interface IWindowHooks
{
    /// <summary>Dots per inch of the display the window is on.</summary>
    float Dpi { get; }

    /// <summary>Shows or hides the pointer over the window; false when the window cannot.</summary>
    bool SetPointerVisible(bool visible);

    /// <summary>Confines the pointer to the window (relative motion) or frees it; false when the window cannot.</summary>
    bool SetPointerCaptured(bool captured);

    /// <summary>The system clipboard's text; null when it holds none.</summary>
    string? ClipboardText { get; set; }
}

/// <summary>
/// The window as the native side sees it: the current host's. Without a window host (headless runs, tests) the density
/// is <see cref="DefaultDpi"/>, pointer changes only change the state kept here and the clipboard is a text in memory.
/// </summary>
public static class DesktopWindow
{
    public const float DefaultDpi = 96;

    /// <summary>The pointer type of the ordinary arrow; types of 0 and below hide the pointer.</summary>
    public const int ArrowPointer = 1000;

    private static Window State => Host.Current.Service(static () => new Window());

    /// <summary>Raised by the host, on its thread, when the window moved to a display of another density.</summary>
    public static event Action? DpiChanged
    {
        add
        {
            var state = State;
            lock (state)
            {
                state.DpiChanged += value;
            }
        }
        remove
        {
            var state = State;
            lock (state)
            {
                state.DpiChanged -= value;
            }
        }
    }

    /// <summary>The window host's hooks, or null without a window.</summary>
    public static IWindowHooks? Hooks
    {
        get => Volatile.Read(ref State.Hooks);
        set => Volatile.Write(ref State.Hooks, value);
    }

    public static float Dpi => Hooks?.Dpi ?? DefaultDpi;

    public static bool PointerVisible
    {
        get => State.PointerVisible;
        private set => State.PointerVisible = value;
    }

    public static bool PointerCaptured
    {
        get => State.PointerCaptured;
        private set => State.PointerCaptured = value;
    }

    /// <summary>The clipboard's text: the system's with a window, else one kept in memory.</summary>
    public static string? ClipboardText
    {
        get => Hooks is { } hooks ? hooks.ClipboardText : Volatile.Read(ref State.Clipboard);
        set
        {
            if (Hooks is { } hooks)
            {
                hooks.ClipboardText = value;
            }
            else
            {
                Volatile.Write(ref State.Clipboard, value);
            }
        }
    }

    /// <summary>Shows the pointer for a type above 0 (the arrow is <see cref="ArrowPointer"/>) and hides it otherwise.</summary>
    /// <returns>Whether the change took effect.</returns>
    public static bool SetPointerIcon(int type)
    {
        var visible = type > 0;
        if (Hooks is { } hooks && !hooks.SetPointerVisible(visible))
        {
            return false;
        }

        PointerVisible = visible;
        return true;
    }

    /// <returns>Whether the change took effect.</returns>
    public static bool SetPointerCapture(bool captured)
    {
        if (Hooks is { } hooks && !hooks.SetPointerCaptured(captured))
        {
            return false;
        }

        PointerCaptured = captured;
        return true;
    }

    /// <summary>The host tells the side that the window's density changed.</summary>
    public static void NotifyDpiChanged() => State.DpiChanged?.Invoke();

    /// <summary>One host's window: its hooks, pointer, clipboard and density listeners.</summary>
    private sealed class Window
    {
        public IWindowHooks? Hooks;
        public string? Clipboard;
        public bool PointerVisible = true;
        public bool PointerCaptured;
        public Action? DpiChanged;
    }
}
