/*
 * Validates the two settings texts before they are saved, returning null for a good text and a
 * message for the user otherwise. Both public checks go through CheckObject, which tests length,
 * JSON syntax and an object at the root, then runs the caller's extra check. Only the game
 * settings have one, testing the kinds of known members.
 */
using System.Text.Json;

namespace Bounceline.GmServer.Dashboard;

/// <summary>
/// Checks the texts the settings editor saves: both must be JSON objects, and the members the
/// client reads from the game settings must have the kinds it reads them as.
/// </summary>
public static class SettingsValidator
{
    /// <summary>
    /// Counted in UTF-16 characters, not bytes: 65,536.
    /// </summary>
    public const int MaxLength = 64 * 1024;

    private static readonly string[] TextMembers =
    [
        "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent", "adjustInterstitialAttemptEvent", "adjustInterstitialShowEvent",
        "adjustRewardedShowEvent", "adjustPaymentInitEvent", "adjustGiftEvent", "appStoreId",
    ];

    private static readonly string[] FlagMembers =
    [
        "trackProgress", "pushEnabled", "liveTuneEnabled", "subscriptionEnabled", "leaderboardEnabled", "legacyMarketingEnabled",
    ];

    /// <summary>Null when <paramref name="text"/> is a JSON object; otherwise what is wrong.</summary>
    public static string? CheckRemoteSettings(string text) => CheckObject(text, "Remote settings", _ => null);

    /// <summary>
    /// Stops at the first member of the wrong kind. Names are compared with case, and unknown
    /// members pass. Null is accepted for texts but not for flags or for minClientVersion.
    /// </summary>
    public static string? CheckGameSettings(string text) => CheckObject(text, "Game settings", root =>
    {
        foreach (var member in root.EnumerateObject())
        {
            var kind = member.Value.ValueKind;
            if (TextMembers.Contains(member.Name) && kind is not (JsonValueKind.String or JsonValueKind.Null))
                return $"Game settings: \"{member.Name}\" must be a text.";
            if (FlagMembers.Contains(member.Name) && kind is not (JsonValueKind.True or JsonValueKind.False))
                return $"Game settings: \"{member.Name}\" must be true or false.";
            if (member.Name == "minClientVersion" && kind != JsonValueKind.Number)
                return "Game settings: \"minClientVersion\" must be a number.";
        }
        return null;
    });

    private static string? CheckObject(string text, string what, Func<JsonElement, string?> more)
    {
        if (text.Length > MaxLength)
            return $"{what}: longer than {MaxLength} characters.";
        try
        {
            // Nesting deeper than 32 levels throws JsonException, so it is reported as invalid
            // JSON, as is an empty text.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"{what}: must be a JSON object, such as {{\"key\": 1}}.";
            // Has to run before the document is disposed, because its elements cannot be read
            // afterwards.
            return more(document.RootElement);
        }
        catch (JsonException e)
        {
            return $"{what}: not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}).";
        }
    }
}
