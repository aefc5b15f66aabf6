namespace Kerbside.Platform.Input;

/// <summary>Keyboard keys, numbered as the window library numbers them.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    CapsLock = 280, ScrollLock, NumLock, PrintScreen, Pause,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
}

public static class KeyNames
{
    /// <summary>A key's name as input scripts write it ("W", "SPACE", "LEFT_SHIFT", "PAGE_UP", "1"); <see cref="TryParse"/> reads it back.</summary>
    public static string Name(Key key)
    {
        if (key >= Key.Zero && key <= Key.Nine) return ((char)('0' + (key - Key.Zero))).ToString();
        var text = key.ToString();
        var name = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i++)
        {
            if (i > 0 && char.IsUpper(text[i])) name.Append('_');
            name.Append(char.ToUpperInvariant(text[i]));
        }
        return name.ToString();
    }

    /// <summary>Parses a key name as written in input scripts: "W", "SPACE", "LEFT_SHIFT", "PAGE_UP", "1".</summary>
    public static bool TryParse(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(text)) return false;
        string s = text.Replace("_", "");
        if (s.Length == 1 && char.IsDigit(s[0])) { key = Key.Zero + (s[0] - '0'); return true; }
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
