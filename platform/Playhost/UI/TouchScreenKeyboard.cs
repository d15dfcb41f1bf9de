namespace Playhost;

/// <summary>The on-screen keyboard. The desktop has none: it is never visible.</summary>
public static class TouchScreenKeyboard
{
    public static bool IsSupported => false;

    public static bool Visible => false;
}
