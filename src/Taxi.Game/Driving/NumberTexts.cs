using System.Globalization;

namespace Taxi.Game.Driving;

/// <summary>
/// Counter texts for labels that change every frame: zero-padded to a minimum width, never cut, and made
/// once per value, so a speedometer or a cash counter allocates nothing while the numbers move.
/// </summary>
public sealed class NumberTexts(int minimumDigits)
{
    private const int Cached = 4096;
    private readonly string?[] _small = new string?[Cached];
    private int _lastValue;
    private string? _last;

    public int MinimumDigits { get; } = minimumDigits;

    /// <summary>Makes the texts of <paramref name="from"/> to <paramref name="to"/> now rather than on first show.</summary>
    public NumberTexts Prewarm(int from, int to)
    {
        for (int v = Math.Max(0, from); v <= Math.Min(to, Cached - 1); v++) Get(v);
        return this;
    }

    public string Get(int value)
    {
        if ((uint)value < Cached) return _small[value] ??= Format(value);
        if (_last != null && value == _lastValue) return _last;
        _lastValue = value;
        return _last = Format(value);
    }

    public string Format(int value) => value.ToString(new string('0', Math.Max(1, MinimumDigits)), CultureInfo.InvariantCulture);
}
