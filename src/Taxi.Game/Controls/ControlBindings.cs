using Taxi.Engine;
using Taxi.Game.State;

namespace Taxi.Game.Controls;

/// <summary>
/// The player's keys and pad controls for every <see cref="GameAction"/>: two keys and two pad controls an
/// action (an empty slot is <see cref="Key.None"/>). Kept in the profile as one text key a device and action
/// ("KeyboardAccelerate" = "W,Up", "GamepadBrake" = "East"); a stored value that names no key falls back to
/// the default with one log line. Binding a key that another action already uses swaps the two, so a key
/// never does two things at once (see <see cref="GameActions.Clash"/>). One per game (<see cref="Of"/>).
/// </summary>
public sealed class ControlBindings
{
    public const int Slots = 2;
    private const int Count = (int)GameAction.Count;

    private readonly Key[] _keys = new Key[Count * Slots];
    private readonly PadControl[] _pads = new PadControl[Count * Slots];
    private readonly InputState _input;
    private Profile? _profile;

    private ControlBindings(InputState input)
    {
        _input = input;
        SetDefaults();
    }

    /// <summary>The bindings of <paramref name="app"/>, read from its profile the first time they are asked for.</summary>
    public static ControlBindings Of(App app)
    {
        var b = app.Services.TryGet<ControlBindings>();
        if (b == null)
        {
            b = new ControlBindings(app.Input);
            app.Services.Set(b);
        }
        if (b._profile == null && app.Services.TryGet<GameContext>() is { } game) b.Load(game.Profile, app.Log);
        return b;
    }

    /// <summary>Goes up by one on every change, so whatever shows a binding knows to write its text again.</summary>
    public int Version { get; private set; }

    public Key KeyOf(GameAction a, int slot) => _keys[(int)a * Slots + slot];
    public PadControl PadOf(GameAction a, int slot) => _pads[(int)a * Slots + slot];

    // ---- playing ----

    /// <summary>One of the action's keys or pad controls is held (a stick or trigger past half way).</summary>
    public bool Held(GameAction a)
    {
        int i = (int)a * Slots;
        for (int s = 0; s < Slots; s++)
            if (_input.GetKey(_keys[i + s]) || _input.IsHeld(_pads[i + s])) return true;
        return false;
    }

    /// <summary>One of the action's keys or pad controls went down this frame.</summary>
    public bool Pressed(GameAction a)
    {
        int i = (int)a * Slots;
        for (int s = 0; s < Slots; s++)
            if (_input.GetKeyDown(_keys[i + s]) || _input.WasPressed(_pads[i + s])) return true;
        return false;
    }

    /// <summary>How far the action is pushed, 0 to 1: 1 for a held key, the stick's or trigger's travel on a pad.</summary>
    public float Amount(GameAction a)
    {
        int i = (int)a * Slots;
        float v = 0f;
        for (int s = 0; s < Slots; s++)
        {
            if (_input.GetKey(_keys[i + s])) return 1f;
            v = MathF.Max(v, _input.Amount(_pads[i + s]));
        }
        return v;
    }

    // ---- rebinding ----

    /// <summary>
    /// Puts <paramref name="key"/> into the action's slot. An action it clashes with that had the key gets
    /// this slot's old key in its place; that action is returned (null when nothing was swapped). A reserved
    /// key (Escape, F11) changes nothing.
    /// </summary>
    public GameAction? BindKey(GameAction a, int slot, Key key)
    {
        if (GameActions.Reserved(key)) return null;
        var swapped = Bind(_keys, a, slot, key, Key.None);
        Save(a);
        if (swapped is { } other && other != a) Save(other);
        return swapped == a ? null : swapped;
    }

    /// <summary>The same for a pad control; the pad's Back button is reserved.</summary>
    public GameAction? BindPad(GameAction a, int slot, PadControl control)
    {
        if (GameActions.Reserved(control)) return null;
        var swapped = Bind(_pads, a, slot, control, PadControl.None);
        Save(a);
        if (swapped is { } other && other != a) Save(other);
        return swapped == a ? null : swapped;
    }

    /// <summary>The action (and slot) that already uses <paramref name="key"/> and clashes with <paramref name="a"/>, if any.</summary>
    public (GameAction Action, int Slot)? KeyUser(GameAction a, Key key) => User(_keys, a, key, Key.None);
    public (GameAction Action, int Slot)? PadUser(GameAction a, PadControl control) => User(_pads, a, control, PadControl.None);

    public void ResetToDefaults()
    {
        SetDefaults();
        foreach (var a in GameActions.All) Save(a);
    }

    private GameAction? Bind<T>(T[] table, GameAction a, int slot, T value, T none) where T : struct, Enum
    {
        int here = (int)a * Slots + slot;
        var old = table[here];
        GameAction? swapped = null;
        for (int i = 0; i < table.Length; i++)
        {
            if (i == here || !EqualityComparer<T>.Default.Equals(table[i], value) || EqualityComparer<T>.Default.Equals(value, none)) continue;
            var other = (GameAction)(i / Slots);
            if (!GameActions.Clash(a, other)) continue;
            table[i] = old;
            swapped = other;
        }
        table[here] = value;
        Version++;
        return swapped;
    }

    private (GameAction, int)? User<T>(T[] table, GameAction a, T value, T none) where T : struct, Enum
    {
        if (EqualityComparer<T>.Default.Equals(value, none)) return null;
        for (int i = 0; i < table.Length; i++)
            if (EqualityComparer<T>.Default.Equals(table[i], value) && GameActions.Clash(a, (GameAction)(i / Slots)))
                return ((GameAction)(i / Slots), i % Slots);
        return null;
    }

    private void SetDefaults()
    {
        foreach (var a in GameActions.All)
        {
            int i = (int)a * Slots;
            (_keys[i], _keys[i + 1]) = GameActions.DefaultKeys(a);
            (_pads[i], _pads[i + 1]) = GameActions.DefaultPad(a);
        }
        Version++;
    }

    // ---- the profile ----

    /// <summary>Reads every stored binding; a missing one is the default, a bad one too (with one log line).</summary>
    public void Load(Profile profile, DebugLog log)
    {
        _profile = profile;
        foreach (var a in GameActions.All)
        {
            int i = (int)a * Slots;
            Read(profile, log, GameActions.KeyboardKey(a), _keys, i, Key.None, k => GameActions.Reserved(k) && k != Key.None);
            Read(profile, log, GameActions.GamepadKey(a), _pads, i, PadControl.None, c => GameActions.Reserved(c) && c != PadControl.None);
        }
        Version++;
    }

    private static void Read<T>(Profile profile, DebugLog log, string key, T[] table, int at, T none, Func<T, bool> refused) where T : struct, Enum
    {
        if (!profile.Store.HasKey(key)) return;
        string stored = profile.Store.GetString(key);
        var parts = stored.Split(',');
        var parsed = new T[Slots];
        bool ok = parts.Length is >= 1 and <= Slots;
        for (int s = 0; ok && s < parts.Length; s++)
        {
            string name = parts[s].Trim();
            // names only: Enum.TryParse would also take "7", which names nothing a player chose
            ok = name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse(name, false, out parsed[s])
                 && Enum.IsDefined(parsed[s]) && !refused(parsed[s]) && !parsed[s].ToString().Equals("Count");
        }
        if (!ok)
        {
            log.Warning($"Controls: \"{key}\" holds \"{stored}\", which names no key; the default is used.");
            return;
        }
        for (int s = 0; s < Slots; s++) table[at + s] = s < parts.Length ? parsed[s] : none;
    }

    private void Save(GameAction a)
    {
        if (_profile == null) return;
        int i = (int)a * Slots;
        _profile.Store.SetString(GameActions.KeyboardKey(a), $"{_keys[i]},{_keys[i + 1]}");
        _profile.Store.SetString(GameActions.GamepadKey(a), $"{_pads[i]},{_pads[i + 1]}");
    }
}
