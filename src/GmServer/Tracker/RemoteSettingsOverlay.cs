using System.Buffers;
using System.Text.Json;

namespace Bounceline.GmServer.Tracker;

/// <summary>The remote settings a player of an A/B group gets: the game's, with each member the group's overrides name replaced by the group's value (and new ones added).</summary>
public static class RemoteSettingsOverlay
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Both texts are JSON objects as the editors save them; should either not be one, the
    /// game's settings go out unchanged rather than a broken text.
    /// </summary>
    public static string Apply(string settings, string? overrides)
    {
        if (string.IsNullOrEmpty(overrides))
            return settings;
        try
        {
            using var game = JsonDocument.Parse(settings);
            using var group = JsonDocument.Parse(overrides);
            if (game.RootElement.ValueKind != JsonValueKind.Object || group.RootElement.ValueKind != JsonValueKind.Object)
                return settings;
            var buffer = new ArrayBufferWriter<byte>(settings.Length + overrides.Length);
            using (var json = new Utf8JsonWriter(buffer, WriterOptions))
            {
                json.WriteStartObject();
                var replaced = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in group.RootElement.EnumerateObject())
                    replaced.Add(member.Name);
                foreach (var member in game.RootElement.EnumerateObject())
                {
                    if (!replaced.Contains(member.Name))
                        member.WriteTo(json);
                }
                foreach (var member in group.RootElement.EnumerateObject())
                    member.WriteTo(json);
                json.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (JsonException)
        {
            return settings;
        }
    }
}
