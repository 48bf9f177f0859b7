using System.Text.Json;

namespace Bounceline.Engine.Serialization;

/// <summary>Floating-point numbers in JSON: finite ones as numbers, the others by name ("NaN", "Infinity", "-Infinity").</summary>
public static class JsonNumbers
{
    public static void WriteFloating(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value))
            writer.WriteNumberValue(value);
        else
            writer.WriteStringValue(NonFiniteName(value));
    }

    /// <summary>A single in its own shortest form, not that of the double it widens to.</summary>
    public static void WriteFloating(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
            writer.WriteNumberValue(value);
        else
            writer.WriteStringValue(NonFiniteName(value));
    }

    private static string NonFiniteName(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
