/*
 * Builds, once at type initialisation, the table that RaylibBackend.PollInput walks to turn raylib
 * key and mouse state into engine key state. Build goes through the KeyCode values, gives the two
 * mouse keys a button and looks the others up in ToKeyboard. A key without a counterpart gets no
 * row, so polling never touches it.
 */
using Plat.Engine;
using Raylib_cs;

namespace Plat.Graphics.Raylib;

/// <summary>Which window key or mouse button stands for each engine key code.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key the window polls, with its keyboard key (or mouse button for Mouse0/1).</summary>
    public static readonly (KeyCode Key, KeyboardKey Keyboard, MouseButton? Mouse)[] All = Build();

    private static (KeyCode, KeyboardKey, MouseButton?)[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey, MouseButton?)>();
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            if (key == KeyCode.None)
                continue;
            // Mouse rows carry KeyboardKey.Null as a filler; PollInput tests the button first and
            // so never asks raylib about that key.
            if (key == KeyCode.Mouse0)
                list.Add((key, KeyboardKey.Null, MouseButton.Left));
            else if (key == KeyCode.Mouse1)
                list.Add((key, KeyboardKey.Null, MouseButton.Right));
            else if (ToKeyboard(key) is var k and not KeyboardKey.Null)
                list.Add((key, k, null));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The three ranges map by offset, which relies on both enums numbering these runs
    /// consecutively: KeyCode.C is 2 past A and gives KeyboardKey.A + 2.
    /// </summary>
    public static KeyboardKey ToKeyboard(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (key - KeyCode.Alpha0),
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        _ => KeyboardKey.Null,
    };
}
