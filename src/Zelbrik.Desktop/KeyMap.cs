/*
 * Translates raylib key codes into engine keys without reading the keyboard itself, so the caller
 * supplies the shift state.
 */
using Raylib_cs;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

/// <summary>Keyboard keys of the window as the engine's keys.</summary>
public static class KeyMap
{
    /// <summary>Keys that repeat while held.</summary>
    public static readonly KeyboardKey[] Repeating =
        { KeyboardKey.Backspace, KeyboardKey.Tab, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down };

    public static Key From(KeyboardKey k, bool shift = false)
    {
        // The offset carries over between the enums, so both must keep each run unbroken and in
        // the same order: C is two past A, giving Key.A + 2.
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.D0 + (k - KeyboardKey.Zero);
        // Keypad digits become the top-row keys, so Kp5 and Five both give Key.D0 + 5.
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.D0 + (k - KeyboardKey.Kp0);
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F12) return Key.F1 + (k - KeyboardKey.F1);
        // Shift matters only for Tab; an unlisted key gives Key.None instead of throwing.
        return k switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => shift ? Key.BackTab : Key.Tab,
            _ => Key.None,
        };
    }
}
