using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Bounceline.GmServer.Analytics;

/// <summary>The lines of two texts as kept, removed ('-') or added ('+'), by their longest common run of lines; JSON is first written one member a line.</summary>
public static class LineDiff
{
    public static IReadOnlyList<(char Kind, string Line)> Of(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        var common = new int[a.Length + 1, b.Length + 1];
        for (var i = a.Length - 1; i >= 0; i--)
        {
            for (var j = b.Length - 1; j >= 0; j--)
                common[i, j] = a[i] == b[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
        }
        var lines = new List<(char, string)>();
        int x = 0, y = 0;
        while (x < a.Length || y < b.Length)
        {
            if (x < a.Length && y < b.Length && a[x] == b[y])
            {
                lines.Add((' ', a[x++]));
                y++;
            }
            else if (y < b.Length && (x == a.Length || common[x, y + 1] >= common[x + 1, y]))
                lines.Add(('+', b[y++]));
            else
                lines.Add(('-', a[x++]));
        }
        return lines;
    }

    private static readonly JsonWriterOptions PrettyOptions = new()
    {
        Indented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The JSON indented, one member a line; a text that is not JSON as it is.</summary>
    public static string Pretty(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            // the document writes itself: no serializer, so nothing to describe for an ahead-compiled build
            var buffer = new ArrayBufferWriter<byte>(json.Length * 2);
            using (var writer = new Utf8JsonWriter(buffer, PrettyOptions))
                document.RootElement.WriteTo(writer);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (JsonException)
        {
            return json;
        }
    }
}
