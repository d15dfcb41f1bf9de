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
/// The window as the native side sees it. Without a window host (headless runs, tests) the density is
/// <see cref="DefaultDpi"/>, pointer changes only change the state kept here and the clipboard is a text in memory.
/// </summary>
public static class DesktopWindow
{
    public const float DefaultDpi = 96;

    /// <summary>The pointer type of the ordinary arrow; types of 0 and below hide the pointer.</summary>
    public const int ArrowPointer = 1000;

    private static IWindowHooks? _hooks;
    private static string? _clipboard;

    /// <summary>Raised by the host, on its thread, when the window moved to a display of another density.</summary>
    public static event Action? DpiChanged;

    /// <summary>The window host's hooks, or null without a window.</summary>
    public static IWindowHooks? Hooks
    {
        get => Volatile.Read(ref _hooks);
        set => Volatile.Write(ref _hooks, value);
    }

    public static float Dpi => Hooks?.Dpi ?? DefaultDpi;

    public static bool PointerVisible { get; private set; } = true;

    public static bool PointerCaptured { get; private set; }

    /// <summary>The clipboard's text: the system's with a window, else one kept in memory.</summary>
    public static string? ClipboardText
    {
        get => Hooks is { } hooks ? hooks.ClipboardText : Volatile.Read(ref _clipboard);
        set
        {
            if (Hooks is { } hooks)
            {
                hooks.ClipboardText = value;
            }
            else
            {
                Volatile.Write(ref _clipboard, value);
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
    public static void NotifyDpiChanged() => DpiChanged?.Invoke();

    internal static void Reset()
    {
        Hooks = null;
        PointerVisible = true;
        PointerCaptured = false;
        Volatile.Write(ref _clipboard, null);
    }
}
