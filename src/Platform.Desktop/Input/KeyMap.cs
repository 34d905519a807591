/*
 * Translates between the program's keys and raylib's key codes. Build makes the one table, All,
 * from which Repeating and the reverse lookup ByCode are derived when the type is initialised.
 * WindowInputSource walks the arrays to poll held and repeating keys, and calls FromCode for codes
 * taken from raylib's queue of pressed keys.
 */
using Raylib_cs;
using Thumpmeter.Platform.Input;

namespace Thumpmeter.Platform.Desktop.Input;

/// <summary>The program's keys and the window system's key codes.</summary>
internal static class KeyMap
{
    /// <summary>Every key the program reads, with its raylib code; D0..D9 are the digit row.</summary>
    public static readonly (Key Key, KeyboardKey Code)[] All = Build();

    /// <summary>Keys that repeat while held, as a text field expects.</summary>
    public static readonly (Key Key, KeyboardKey Code)[] Repeating =
        All.Where(k => k.Key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down
            or Key.Home or Key.End or Key.PageUp or Key.PageDown or Key.Enter).ToArray();

    /// <summary>
    /// Static initialisers run in textual order, so this and Repeating must stay below All.
    /// ToDictionary throws on a repeated code, so each raylib code may appear in the table once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByCode = All.ToDictionary(k => k.Code, k => k.Key);

    /// <summary>
    /// A code with no entry gives Key.None, which the caller skips.
    /// </summary>
    public static Key FromCode(KeyboardKey code) => ByCode.GetValueOrDefault(code, Key.None);

    private static (Key, KeyboardKey)[] Build()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.BackQuote, KeyboardKey.Grave), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            // Relies on both enums numbering A to Z consecutively: i = 2 pairs Key.C with
            // KeyboardKey.C. The digit and function key loops need the same of their ranges.
            keys.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            keys.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return keys.ToArray();
    }
}
