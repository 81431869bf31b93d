namespace Steelshift.Engine;

/// <summary>
/// Keyboard keys. Letters use their lowercase character code (A = 97 … Z = 122), digits their
/// character code ('0' = 48), Space 32; all other keys sit at 256 and above.
/// </summary>
public enum Key
{
    None = 0,
    Space = 32,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Delete, Insert, Home, End, PageUp, PageDown,
}

public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Sticks run −1…1 with +y pushed up (away from the player); triggers run 0…1.</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}

/// <summary>Mouse motion a named axis can read; Y is positive when the mouse moves up.</summary>
public enum MouseAxis
{
    None, X, Y, Wheel,
}

public enum CursorLockMode
{
    None, Locked,
}

/// <summary>Name ↔ value tables for the enums above, as bindings files and recordings spell them.</summary>
internal static class InputNames
{
    /// <summary>One past the highest <see cref="Key"/> value: the size of per-key tables.</summary>
    public static readonly int KeyCapacity = ComputeKeyCapacity();
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    static readonly Dictionary<string, Key> KeysByName = BuildKeyNames();
    static readonly Dictionary<string, Key>.AlternateLookup<ReadOnlySpan<char>> KeysBySpan = KeysByName.GetAlternateLookup<ReadOnlySpan<char>>();
    static readonly string?[] KeyNameTable = BuildKeyNameTable();

    static int ComputeKeyCapacity()
    {
        int max = 0;
        foreach (var k in Enum.GetValues<Key>()) max = Math.Max(max, (int)k);
        return max + 1;
    }

    static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            d[k.ToString()] = k;
        }
        for (int i = 0; i <= 9; i++) d[((char)('0' + i)).ToString()] = Key.Digit0 + i;
        return d;
    }

    static string?[] BuildKeyNameTable()
    {
        var t = new string?[KeyCapacity];
        foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) t[(int)k] = k.ToString();
        return t;
    }

    public static bool IsValid(Key key) => key != Key.None && (uint)key < (uint)KeyCapacity && KeyNameTable[(int)key] != null;

    /// <summary>Enum names, case-insensitive; "0".."9" for the digit keys.</summary>
    public static bool TryParseKey(string name, out Key key) => KeysByName.TryGetValue(name, out key);

    public static bool TryParseKey(ReadOnlySpan<char> name, out Key key) => KeysBySpan.TryGetValue(name, out key);

    public static string? KeyName(Key key) => (uint)key < (uint)KeyCapacity ? KeyNameTable[(int)key] : null;

    public static bool TryParseGamepadButton(string name, out GamepadButton button) => TryParseEnum(name, out button);

    public static bool TryParseGamepadAxis(string name, out GamepadAxis axis) => TryParseEnum(name, out axis);

    public static bool TryParseMouseAxis(string name, out MouseAxis axis) => TryParseEnum(name, out axis) && axis != MouseAxis.None;

    // Enum.TryParse alone would also take numbers and comma lists ("3", "A, B").
    static bool TryParseEnum<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        if (name.Length == 0 || !char.IsLetter(name[0]) || name.Contains(',')) return false;
        return Enum.TryParse(name, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
