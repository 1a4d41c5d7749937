using System.Globalization;
using Manor.Engine;
using Manor.Engine.Input;

namespace Manor.Game.Frontend;

/// <summary>
/// The one place that says which keys drive which action. Each action has a primary key the player can
/// change (stored as "Key.&lt;Action&gt;" with the key's name) and, for some, a fixed second key from the
/// controls table (the arrows for walking, I for crouching). The mouse buttons of Use (left) and Hold
/// (right) and mouse look are not keys and stay as they are.
/// Game code asks <see cref="Held"/>, <see cref="Pressed"/> or <see cref="Released"/>, never a key directly.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "Key.";
    public const string InvertMouseKey = "InvertMouse";

    private static readonly Dictionary<GameAction, (Key Primary, Key Second, string Label)> Defaults = new()
    {
        [GameAction.MoveForward] = (Key.W, Key.Up, "Walk forward"),
        [GameAction.MoveBack] = (Key.S, Key.Down, "Walk back"),
        [GameAction.MoveLeft] = (Key.A, Key.Left, "Walk left"),
        [GameAction.MoveRight] = (Key.D, Key.Right, "Walk right"),
        [GameAction.Run] = (Key.LeftShift, Key.None, "Run"),
        [GameAction.Use] = (Key.E, Key.None, "Use / hand"),
        [GameAction.Hold] = (Key.R, Key.None, "Hold (revive, repair)"),
        [GameAction.Flashlight] = (Key.F, Key.None, "Flashlight"),
        [GameAction.Crouch] = (Key.C, Key.I, "Crouch"),
        [GameAction.Pause] = (Key.Escape, Key.None, "Pause"),
        [GameAction.Chat] = (Key.Enter, Key.None, "Chat"),
    };

    /// <summary>Every action, in the controls list's order.</summary>
    public static IReadOnlyList<GameAction> Actions { get; } = Enum.GetValues<GameAction>();

    /// <summary>The stored-settings key of an action's primary key ("Key.Run").</summary>
    public static string StoredKey(GameAction action) => KeyPrefix + action.ToString();

    public static string Label(GameAction action) => Defaults[action].Label;

    public static Key DefaultKey(GameAction action) => Defaults[action].Primary;

    /// <summary>The fixed second key of an action, or <see cref="Key.None"/>.</summary>
    public static Key SecondKey(GameAction action) => Defaults[action].Second;

    /// <summary>The player's key for an action: the stored one when it names a key, else the default.</summary>
    public static Key Primary(GameAction action)
    {
        string stored = StoredSettings.GetString(StoredKey(action));
        return stored.Length > 0 && Enum.TryParse(stored, ignoreCase: false, out Key key) && key != Key.None && Enum.IsDefined(key)
            ? key
            : DefaultKey(action);
    }

    /// <summary>The keys that trigger an action now: the primary, then the second key unless it was bound elsewhere.</summary>
    public static IReadOnlyList<Key> KeysFor(GameAction action)
    {
        var primary = Primary(action);
        var second = SecondKey(action);
        if (second == Key.None || second == primary || IsPrimaryOfAnother(second, action)) return [primary];
        return [primary, second];
    }

    public static bool Held(GameAction action)
    {
        foreach (var k in KeysFor(action)) if (Input.GetKey(k)) return true;
        return false;
    }

    public static bool Pressed(GameAction action)
    {
        foreach (var k in KeysFor(action)) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    public static bool Released(GameAction action)
    {
        foreach (var k in KeysFor(action)) if (Input.GetKeyUp(k)) return true;
        return false;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. An action that had the key as its primary
    /// takes this action's old key instead (a swap), so no two actions ever share a key. Returns that other
    /// action, if any. <see cref="Key.None"/> is refused.
    /// </summary>
    public static GameAction? Rebind(GameAction action, Key key)
    {
        if (key == Key.None || !Enum.IsDefined(key)) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        var old = Primary(action);
        if (old == key) return null;
        GameAction? swapped = null;
        foreach (var other in Actions)
        {
            if (other == action || Primary(other) != key) continue;
            Store(other, old);
            swapped = other;
        }
        Store(action, key);
        return swapped;
    }

    /// <summary>Every action back to the keys of the controls table.</summary>
    public static void ResetAll()
    {
        foreach (var a in Actions) StoredSettings.DeleteKey(StoredKey(a));
    }

    /// <summary>Look up and down the other way round (stored "InvertMouse" = 1).</summary>
    public static bool InvertMouse
    {
        get => StoredSettings.GetInt(InvertMouseKey) == 1;
        set => StoredSettings.SetInt(InvertMouseKey, value ? 1 : 0);
    }

    /// <summary>"W / Up", "Left Shift": what the controls list shows for an action.</summary>
    public static string Describe(GameAction action) => string.Join(" / ", KeysFor(action).Select(KeyCaption));

    public static string KeyCaption(Key key) => key switch
    {
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static bool IsPrimaryOfAnother(Key key, GameAction except)
    {
        foreach (var a in Actions) if (a != except && Primary(a) == key) return true;
        return false;
    }

    private static void Store(GameAction action, Key key)
    {
        if (key == DefaultKey(action)) StoredSettings.DeleteKey(StoredKey(action));
        else StoredSettings.SetString(StoredKey(action), key.ToString());
    }
}
