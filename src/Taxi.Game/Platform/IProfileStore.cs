namespace Taxi.Game.Platform;

/// <summary>
/// The player's persistent key-value store: case-sensitive text keys, each holding one value that is
/// a 32-bit integer, a 32-bit float or a text.
/// <para>Reading rules, the same for every implementation:</para>
/// <list type="bullet">
/// <item>a missing key reads as the type's zero value: 0, 0.0f or "" (there are no caller-supplied defaults);</item>
/// <item>a key read with a type other than the one it was last written with also reads as that type's zero
///   value: after <c>SetString("Pounds", "7")</c>, <c>GetInt("Pounds")</c> is 0 and <c>GetFloat</c> is 0.0f.
///   No conversion is attempted, so a mistyped reader sees "nothing stored" rather than a guess;</item>
/// <item>a write replaces the previous value and its type; <see cref="HasKey"/> is true whatever the type.</item>
/// </list>
/// Every write is visible to all later reads at once and is kept across launches without any explicit save.
/// Reads are cheap enough to run every frame. The store is used from the game's main thread only.
/// </summary>
public interface IProfileStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}

/// <summary>The type a profile value was written with.</summary>
public enum ProfileValueKind : byte { Int = 1, Float = 2, Text = 3 }

/// <summary>
/// One stored profile value with its type. Reading it as another type gives that type's zero value,
/// which is how every <see cref="IProfileStore"/> implements the type-mismatch rule.
/// </summary>
public readonly struct ProfileValue
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _text;

    private ProfileValue(ProfileValueKind kind, int i, float f, string? t)
    {
        Kind = kind;
        _int = i;
        _float = f;
        _text = t;
    }

    public ProfileValueKind Kind { get; }

    public static ProfileValue FromInt(int value) => new(ProfileValueKind.Int, value, 0f, null);
    public static ProfileValue FromFloat(float value) => new(ProfileValueKind.Float, 0, value, null);
    public static ProfileValue FromText(string value) => new(ProfileValueKind.Text, 0, 0f, value ?? "");

    public int AsInt => Kind == ProfileValueKind.Int ? _int : 0;
    public float AsFloat => Kind == ProfileValueKind.Float ? _float : 0f;
    public string AsText => Kind == ProfileValueKind.Text ? _text! : "";

    public override string ToString() => Kind switch
    {
        ProfileValueKind.Int => $"int {_int}",
        ProfileValueKind.Float => $"float {_float}",
        _ => $"text \"{_text}\"",
    };
}
