namespace Taxi.Game.Platform;

/// <summary>
/// A profile store that lives only as long as the object: for tests, headless tools and as the
/// fallback when the profile file cannot be used. Same reading rules as every <see cref="IProfileStore"/>.
/// </summary>
public sealed class MemoryProfileStore : IProfileStore
{
    private readonly Dictionary<string, ProfileValue> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => Find(key).AsInt;
    public float GetFloat(string key) => Find(key).AsFloat;
    public string GetString(string key) => Find(key).AsText;

    public void SetInt(string key, int value) => Put(key, ProfileValue.FromInt(value));
    public void SetFloat(string key, float value) => Put(key, ProfileValue.FromFloat(value));
    public void SetString(string key, string value) => Put(key, ProfileValue.FromText(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteAll() => _values.Clear();

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    private ProfileValue Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) ? v : default;
    }

    private void Put(string key, ProfileValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
