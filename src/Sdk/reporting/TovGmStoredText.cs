using Bounceline.Engine.Serialization;
using Bounceline.Engine.Storage;
using Tovra.Gm.Utils;

namespace Tovra.Gm;

/// <summary>
/// Reads the SDK's stored record texts. A text that cannot be read is not dropped: it is moved
/// aside under its key with ".corrupt" appended, so it can still be looked at, and the caller goes
/// on from an empty record.
/// </summary>
internal static class TovGmStoredText
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>The current SDK's preferences store.</summary>
    public static IPreferences Prefs => TovGmSdk.Current.Prefs;

    /// <summary>
    /// The record stored under the key, or null when the text is not a readable <typeparamref name="T"/>
    /// (or <paramref name="isSound"/> rejects it); then the text has been moved aside with an error line.
    /// </summary>
    public static T? Read<T>(string key, string text, TovLog log, Func<T, bool>? isSound = null)
        where T : class
    {
        var read = JsonObjectSerializer.FromJson<T>(text);
        if (read.Success && read.Value is { } value && (isSound is null || isSound(value)))
            return value;
        var reason = read.Error ?? "it holds entries that are not complete";
        Prefs.SetString(key + CorruptSuffix, text);
        Prefs.DeleteKey(key);
        log.Error("Stored \"" + key + "\" can NOT be read (" + reason + "); moved it to \"" + key + CorruptSuffix + "\" and went on without it.");
        return null;
    }
}
