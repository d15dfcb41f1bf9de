/*
 * Holds fixed red, green, blue and alpha values, each from 0 to 1, that widget builders such as
 * OverlayBar.Build read directly.
 */
using Playhost;

namespace Vantor.Battle.Content.Overlay;

/// <summary>The overlay's colours, in one place so the HUD reads as one piece.</summary>
internal static class OverlayColors
{
    /// <summary>
    /// Alpha below 1 lets the scene show through: 0.78 here leaves 22% of what lies behind.
    /// </summary>
    public static readonly Color Bar = new(0.05f, 0.06f, 0.09f, 0.78f);
    public static readonly Color Panel = new(0.07f, 0.08f, 0.12f, 0.86f);
    public static readonly Color Popup = new(0.1f, 0.11f, 0.16f, 0.96f);
    public static readonly Color Screen = new(0.03f, 0.04f, 0.07f, 0.9f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.97f, 1);
    public static readonly Color Ink = new(0.08f, 0.07f, 0.05f, 1);
    public static readonly Color Dim = new(0.65f, 0.67f, 0.72f, 1);
    /// <summary>
    /// CurrencyPulse and FloatingNotifications get their own gold and crystal literals, so
    /// retinting here leaves those effects unchanged.
    /// </summary>
    public static readonly Color Gold = new(1, 0.84f, 0.3f, 1);
    public static readonly Color Crystal = new(0.55f, 0.8f, 1, 1);
    public static readonly Color Health = new(0.82f, 0.2f, 0.22f, 1);
    public static readonly Color Stamina = new(0.95f, 0.72f, 0.2f, 1);
    /// <summary>
    /// Lies under an OverlayBar's fill, so it shows as the missing share: 30 of 120 leaves the
    /// right 75% in this colour.
    /// </summary>
    public static readonly Color Track = new(0.18f, 0.19f, 0.24f, 1);
    public static readonly Color Button = new(0.22f, 0.26f, 0.38f, 1);
    public static readonly Color Locked = new(0.3f, 0.45f, 0.6f, 1);
    public static readonly Color Ready = new(0.2f, 0.55f, 0.28f, 1);
    public static readonly Color Danger = new(0.55f, 0.18f, 0.16f, 1);
    public static readonly Color Upgrade = new(0.45f, 0.9f, 0.45f, 1);
    public static readonly Color Buff = new(0.2f, 0.45f, 0.25f, 1);
    public static readonly Color Debuff = new(0.5f, 0.18f, 0.2f, 1);
    public static readonly Color Plain = new(0.32f, 0.33f, 0.38f, 1);
    /// <summary>
    /// Equals Gold by value only; changing one does not move the other.
    /// </summary>
    public static readonly Color Victory = new(1, 0.84f, 0.3f, 1);
    public static readonly Color Defeat = new(0.9f, 0.35f, 0.32f, 1);
}
