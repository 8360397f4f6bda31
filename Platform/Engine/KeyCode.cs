/*
 * Key codes shared by input polling and game scripts, with a parser that turns names typed as text
 * into those codes. The numeric values double as array indexes in InputState, which ignores a code
 * outside its 512 slots.
 */
namespace Plat.Engine;

/// <summary>Key codes of the engine. Letters and digits use their lower-case character codes.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    /// <summary>
    /// Members without a value count on from the one before, so Alpha9 is 57; inserting a name
    /// mid-run shifts the rest.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304,
    LeftControl = 306,
    Mouse0 = 323,
    Mouse1 = 324,
}

public static class KeyNames
{
    /// <summary>Parses a key name: the enumeration's names, plus Up, Down, Left, Right, Enter, Esc.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name))
            return false;
        // These aliases match exact case only, unlike the enumeration names below: "uparrow"
        // parses, "up" does not.
        switch (name.Trim())
        {
            case "Up": key = KeyCode.UpArrow; return true;
            case "Down": key = KeyCode.DownArrow; return true;
            case "Left": key = KeyCode.LeftArrow; return true;
            case "Right": key = KeyCode.RightArrow; return true;
            case "Enter": key = KeyCode.Return; return true;
            case "Esc": key = KeyCode.Escape; return true;
        }
        // Enum.TryParse also accepts numbers, so the digit test turns down "97", which would
        // otherwise give A, and IsDefined turns down "-5".
        return Enum.TryParse(name.Trim(), ignoreCase: true, out key) && Enum.IsDefined(key) && !char.IsDigit(name.Trim()[0]);
    }
}
