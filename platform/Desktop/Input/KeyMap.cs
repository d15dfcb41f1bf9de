using Microsoft.Xna.Framework.Input;

namespace Playhost.Desktop.Input;

/// <summary>The framework's keys that the scene reads, by their scene key.</summary>
internal static class KeyMap
{
    public static readonly (Keys Key, KeyCode Code)[] Pairs = Build();

    private static (Keys, KeyCode)[] Build()
    {
        var pairs = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow),
            (Keys.Right, KeyCode.RightArrow), (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
        };
        for (var i = 0; i < 26; i++)
        {
            pairs.Add((Keys.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((Keys.F1 + i, KeyCode.F1 + i));
        }

        return [.. pairs];
    }
}
