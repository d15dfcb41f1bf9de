/*
 * Translates keyboard codes into scene keys from two sources: the framework's Keys values through
 * the Pairs table, built once when the class is initialised, and SDL key codes through FromSdl,
 * whose None makes SdlEventWatch drop the event. Both cover the same keys, so a key added to one
 * belongs in the other too, or the two sources disagree.
 */
using Microsoft.Xna.Framework.Input;

namespace Playhost.Desktop.Input;

/// <summary>The framework's keys that the scene reads, by their scene key.</summary>
internal static class KeyMap
{
    public static readonly (Keys Key, KeyCode Code)[] Pairs = Build();

    /// <summary>The scene key of an SDL key code, or None.</summary>
    public static KeyCode FromSdl(int sym) => sym switch
    {
        8 or 9 or 13 or 27 or 32 or 127 => (KeyCode)sym,
        >= '0' and <= '9' or >= 'a' and <= 'z' => (KeyCode)sym,
        0x4000004F => KeyCode.RightArrow,
        0x40000050 => KeyCode.LeftArrow,
        0x40000051 => KeyCode.DownArrow,
        0x40000052 => KeyCode.UpArrow,
        >= 0x4000003A and <= 0x40000045 => KeyCode.F1 + (sym - 0x4000003A),
        0x400000E0 => KeyCode.LeftControl,
        0x400000E1 => KeyCode.LeftShift,
        0x400000E4 => KeyCode.RightControl,
        0x400000E5 => KeyCode.RightShift,
        _ => KeyCode.None,
    };

    private static (Keys, KeyCode)[] Build()
    {
        // These keys have no common order in the two enums, so each pair is written out.
        var pairs = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow),
            (Keys.Right, KeyCode.RightArrow), (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
        };
        // Stepping both enums together relies on each numbering its letters without gaps: i = 2
        // pairs Keys.C with KeyCode.C.
        for (var i = 0; i < 26; i++)
        {
            pairs.Add((Keys.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        }

        // F1 to F12, the same range FromSdl accepts.
        for (var i = 0; i < 12; i++)
        {
            pairs.Add((Keys.F1 + i, KeyCode.F1 + i));
        }

        return [.. pairs];
    }
}
