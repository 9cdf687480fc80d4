using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace Game.Platformer.Input;

/// <summary>What the player can ask for from the keyboard or a pad, in the order the settings list them.</summary>
public enum PlayerAction
{
    Left,
    Right,
    Up,
    Down,
    Jump,
    Attack,
    Action,
    Pause,
}

/// <summary>What became of a new binding.</summary>
public enum BindOutcome
{
    /// <summary>The control was free (or already this action's): it is bound.</summary>
    Bound,

    /// <summary>Another action had the control: it is bound here, and the other action takes this one's old control.</summary>
    Swapped,

    /// <summary>The control is kept for the game itself (F11 for fullscreen) and cannot be bound.</summary>
    Refused,
}

/// <summary>
/// Which keys and pad buttons ask for each <see cref="PlayerAction"/>. Every action has up to two
/// keys and one pad button; they are kept in the preference store ("bind_key_jump" holds key names
/// separated by spaces, "bind_pad_jump" a pad button's name), read once per run and written at
/// every change. Binding a control that another action holds swaps the two, so no action is ever
/// left without one; "reset to defaults" deletes the stored bindings. A stored name that is no key
/// or button falls back to the action's default. Reads allocate nothing.
/// </summary>
public sealed class InputBindings
{
    public const int ActionCount = (int)PlayerAction.Pause + 1;
    public const int KeysPerAction = 2;

    private static readonly Key[][] DefaultKeys =
    [
        [Key.Left], [Key.Right], [Key.Up], [Key.Down], [Key.Space], [Key.X, Key.Digit1], [Key.E], [Key.Escape],
    ];

    private static readonly GamepadButton[] DefaultPad =
    [
        GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.DpadUp, GamepadButton.DpadDown,
        GamepadButton.South, GamepadButton.West, GamepadButton.North, GamepadButton.Start,
    ];

    private static readonly string[] Names = ["left", "right", "up", "down", "jump", "attack", "action", "pause"];

    private readonly Key[] _keys = new Key[ActionCount * KeysPerAction];
    private readonly GamepadButton[] _pad = new GamepadButton[ActionCount];
    private PreferenceStore? _store;
    private bool _loaded;

    /// <summary>The running game's bindings, read from its preference store the first time they are asked for.</summary>
    public static InputBindings Of(Runtime runtime)
    {
        var b = runtime.State<InputBindings>();
        if (!b._loaded) b.Load(runtime.Preferences);
        return b;
    }

    /// <summary>The preference key of an action's keys ("bind_key_jump") or pad button ("bind_pad_jump").</summary>
    public static string PreferenceKey(PlayerAction action, bool pad) => (pad ? "bind_pad_" : "bind_key_") + Names[(int)action];

    /// <summary>The action's name as the texts and the preference keys use it ("jump").</summary>
    public static string NameOf(PlayerAction action) => Names[(int)action];

    /// <summary>Raised after any change (a new binding, a reset), for the screens that show them.</summary>
    public int Version { get; private set; }

    private object? _capturer;
    private long _captureEnded = -1;

    /// <summary>
    /// A binding row is waiting for a key or button, or stopped waiting in frame <paramref name="frame"/>:
    /// the game's own uses of the keys (pause, back) hold off, so the key that answered or cancelled does nothing else.
    /// </summary>
    public bool IsCapturing(long frame) => _capturer is not null || _captureEnded == frame;

    /// <summary>The row now waiting, if any.</summary>
    public object? Capturer => _capturer;

    public void BeginCapture(object row) => _capturer = row;

    public void EndCapture(object row, long frame)
    {
        if (_capturer != row) return;
        _capturer = null;
        _captureEnded = frame;
    }

    /// <summary>The action's first key (Key.None when it has none).</summary>
    public Key PrimaryKey(PlayerAction action) => _keys[(int)action * KeysPerAction];

    /// <summary>The action's keys in order; Key.None marks an empty slot.</summary>
    public Key KeyAt(PlayerAction action, int slot) => _keys[((int)action * KeysPerAction) + slot];

    public GamepadButton Pad(PlayerAction action) => _pad[(int)action];

    public bool Held(InputState input, PlayerAction action)
    {
        var at = (int)action * KeysPerAction;
        for (var i = 0; i < KeysPerAction; i++)
        {
            var k = _keys[at + i];
            if (k != Key.None && input.GetKey(k)) return true;
        }

        return input.GamepadConnected && input.GetGamepadButton(_pad[(int)action]);
    }

    public bool Pressed(InputState input, PlayerAction action)
    {
        var at = (int)action * KeysPerAction;
        for (var i = 0; i < KeysPerAction; i++)
        {
            var k = _keys[at + i];
            if (k != Key.None && input.GetKeyDown(k)) return true;
        }

        return input.GamepadConnected && input.GetGamepadButtonDown(_pad[(int)action]);
    }

    /// <summary>Whether a key is kept for the game itself and cannot be bound.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.F11;

    /// <summary>
    /// Makes <paramref name="key"/> the action's only key. When another action holds it, that
    /// action gets this one's old first key in its place (a swap).
    /// </summary>
    public BindOutcome BindKey(PlayerAction action, Key key) => BindKey(action, key, out _);

    /// <inheritdoc cref="BindKey(PlayerAction, Key)"/>
    /// <param name="swappedWith">The action that had the key, when the outcome is a swap.</param>
    public BindOutcome BindKey(PlayerAction action, Key key, out PlayerAction swappedWith)
    {
        swappedWith = action;
        if (IsReserved(key)) return BindOutcome.Refused;
        var old = PrimaryKey(action);
        var outcome = BindOutcome.Bound;
        for (var a = 0; a < ActionCount; a++)
        {
            if (a == (int)action) continue;
            for (var s = 0; s < KeysPerAction; s++)
            {
                if (_keys[(a * KeysPerAction) + s] != key) continue;
                _keys[(a * KeysPerAction) + s] = old;
                Compact(a);
                Save((PlayerAction)a);
                outcome = BindOutcome.Swapped;
                swappedWith = (PlayerAction)a;
            }
        }

        var at = (int)action * KeysPerAction;
        _keys[at] = key;
        for (var s = 1; s < KeysPerAction; s++) _keys[at + s] = Key.None;
        Save(action);
        Version++;
        return outcome;
    }

    /// <summary>Makes <paramref name="button"/> the action's pad button; another action holding it takes this one's old button.</summary>
    public BindOutcome BindPad(PlayerAction action, GamepadButton button) => BindPad(action, button, out _);

    /// <inheritdoc cref="BindPad(PlayerAction, GamepadButton)"/>
    /// <param name="swappedWith">The action that had the button, when the outcome is a swap.</param>
    public BindOutcome BindPad(PlayerAction action, GamepadButton button, out PlayerAction swappedWith)
    {
        swappedWith = action;
        var old = _pad[(int)action];
        var outcome = BindOutcome.Bound;
        for (var a = 0; a < ActionCount; a++)
        {
            if (a == (int)action || _pad[a] != button) continue;
            _pad[a] = old;
            Save((PlayerAction)a);
            outcome = BindOutcome.Swapped;
            swappedWith = (PlayerAction)a;
        }

        _pad[(int)action] = button;
        Save(action);
        Version++;
        return outcome;
    }

    /// <summary>Every action back to its default keys and button; the stored bindings are deleted.</summary>
    public void ResetToDefaults()
    {
        for (var a = 0; a < ActionCount; a++)
        {
            SetDefault(a);
            _store?.DeleteKey(PreferenceKey((PlayerAction)a, pad: false));
            _store?.DeleteKey(PreferenceKey((PlayerAction)a, pad: true));
        }

        Version++;
    }

    /// <summary>Bindings read from a store, apart from any running game's.</summary>
    internal static InputBindings Read(PreferenceStore? store)
    {
        var b = new InputBindings();
        b.Load(store);
        return b;
    }

    private void Load(PreferenceStore? store)
    {
        _store = store;
        _loaded = true;
        for (var a = 0; a < ActionCount; a++)
        {
            SetDefault(a);
            if (store is null) continue;
            var action = (PlayerAction)a;
            var keysKey = PreferenceKey(action, pad: false);
            if (store.HasKey(keysKey) && ParseKeys(store.GetString(keysKey, ""), out var first, out var second))
            {
                _keys[a * KeysPerAction] = first;
                _keys[(a * KeysPerAction) + 1] = second;
            }

            var padKey = PreferenceKey(action, pad: true);
            if (store.HasKey(padKey) && Enum.TryParse<GamepadButton>(store.GetString(padKey, ""), ignoreCase: false, out var button) && Enum.IsDefined(button))
            {
                _pad[a] = button;
            }
        }
    }

    private static bool ParseKeys(string text, out Key first, out Key second)
    {
        first = second = Key.None;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is 0 or > KeysPerAction) return false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (int.TryParse(parts[i], out _) || !Enum.TryParse<Key>(parts[i], ignoreCase: false, out var k) || !Enum.IsDefined(k) || IsReserved(k)) return false;
            if (i == 0) first = k;
            else second = k;
        }

        return true;
    }

    private void SetDefault(int a)
    {
        var keys = DefaultKeys[a];
        for (var s = 0; s < KeysPerAction; s++) _keys[(a * KeysPerAction) + s] = s < keys.Length ? keys[s] : Key.None;
        _pad[a] = DefaultPad[a];
    }

    // Empty slots go last, and a key left twice in one action stays once.
    private void Compact(int a)
    {
        var at = a * KeysPerAction;
        if (_keys[at] == Key.None || _keys[at] == _keys[at + 1])
        {
            _keys[at] = _keys[at + 1] != Key.None ? _keys[at + 1] : _keys[at];
            _keys[at + 1] = Key.None;
        }
    }

    private void Save(PlayerAction action)
    {
        if (_store is null) return;
        var at = (int)action * KeysPerAction;
        var keys = _keys[at + 1] == Key.None ? _keys[at].ToString() : _keys[at] + " " + _keys[at + 1];
        _store.SetString(PreferenceKey(action, pad: false), keys);
        _store.SetString(PreferenceKey(action, pad: true), _pad[(int)action].ToString());
    }
}
