using System.Globalization;

namespace Bounceline.GmServer.Tracker;

/// <summary>
/// Reads the fields of a tracker form with their bounds. A missing, repeated, too long or
/// malformed field throws <see cref="TrackerFormException"/> with a reason that names the field
/// (never its value).
/// </summary>
public readonly struct TrackerForm(IFormCollection form)
{
    public const int ShortText = 256;

    private string? Raw(string name, bool required)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
            return required ? throw new TrackerFormException($"'{name}' is missing") : null;
        if (values.Count > 1)
            throw new TrackerFormException($"'{name}' is given more than once");
        return values[0] ?? "";
    }

    private static string Bounded(string name, string value, int maxLength) =>
        value.Length > maxLength ? throw new TrackerFormException($"'{name}' is longer than {maxLength} characters") : value;

    public string Text(string name, int maxLength = ShortText, bool allowEmpty = true)
    {
        var value = Bounded(name, Raw(name, true)!, maxLength);
        if (!allowEmpty && value.Length == 0)
            throw new TrackerFormException($"'{name}' is empty");
        return value;
    }

    public string? OptionalText(string name, int maxLength = ShortText) =>
        Raw(name, false) is { } value ? Bounded(name, value, maxLength) : null;

    public int Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var raw = Raw(name, true)!;
        if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new TrackerFormException($"'{name}' is not a whole number");
        if (value < min || value > max)
            throw new TrackerFormException($"'{name}' is out of range");
        return value;
    }

    public long PlayerId()
    {
        var raw = Raw("playerId", true)!;
        if (!long.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new TrackerFormException("'playerId' is not a player id");
        return id;
    }

    /// <summary>A flag sent as 1 or 0 (true and false are taken too).</summary>
    public bool Flag(string name)
    {
        var raw = Raw(name, true)!.Trim();
        if (raw == "1" || raw.Equals("true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (raw == "0" || raw.Equals("false", StringComparison.OrdinalIgnoreCase))
            return false;
        throw new TrackerFormException($"'{name}' is not 1 or 0");
    }

    /// <summary>A decimal number with a point from <paramref name="min"/> to <paramref name="max"/>, returned in its invariant form; null when the field is absent.</summary>
    public string? OptionalDecimal(string name, decimal min = decimal.MinValue, decimal max = decimal.MaxValue)
    {
        if (Raw(name, false) is not { } raw)
            return null;
        if (raw.Length > 32 || !decimal.TryParse(raw, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
            throw new TrackerFormException($"'{name}' is not a decimal number");
        if (value < min || value > max)
            throw new TrackerFormException($"'{name}' is out of range");
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Digits with at most one point between them (such as 1.2), kept as sent: no sign, exponent, space or comma.</summary>
    public string PlainDecimal(string name, int maxLength)
    {
        var raw = Bounded(name, Raw(name, true)!, maxLength);
        var point = raw.IndexOf('.', StringComparison.Ordinal);
        var plain = raw.Length > 0 && point != 0 && point != raw.Length - 1 && raw.LastIndexOf('.') == point
            && raw.All(c => c == '.' || char.IsAsciiDigit(c));
        return plain ? raw : throw new TrackerFormException($"'{name}' is not a decimal number");
    }

    /// <summary>A decimal number with a point (such as a version), kept as sent.</summary>
    public string DecimalText(string name)
    {
        var raw = Raw(name, true)!;
        if (raw.Length > 32 || !double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new TrackerFormException($"'{name}' is not a number");
        return raw;
    }
}
