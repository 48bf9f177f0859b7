using System.Diagnostics.CodeAnalysis;
using Bounceline.Engine.Routines;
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

    /// <summary>Real seconds a request waits for its record to be written before it goes anyway (a store that cannot write).</summary>
    public const double WriteWaitSeconds = 5;

    /// <summary>
    /// True once every change made so far has reached the disk. A request that carries a record
    /// just stored goes out only then: a crash between the post and the write would leave the
    /// next run without the record of what was sent, and it would send the same again as new.
    /// </summary>
    public static Func<bool> Written()
    {
        var prefs = Prefs;
        var generation = prefs.ChangesGeneration;
        var clock = TovGmSdk.Current.Clock;
        var deadline = clock.RealtimeSinceStartupAsDouble + WriteWaitSeconds;
        return () => prefs.WrittenGeneration >= generation || clock.RealtimeSinceStartupAsDouble >= deadline;
    }

    /// <summary>A routine's wait for <see cref="Written"/>.</summary>
    public static WaitUntil UntilWritten() => new(Written());

    /// <summary>The same wait for a task: completes on the main thread in the frame the write is seen.</summary>
    public static Task WrittenAsync()
    {
        var written = Written();
        if (written())
            return Task.CompletedTask;
        var done = new TaskCompletionSource();
        void Check()
        {
            if (written())
                done.TrySetResult();
            else
                CoroutineController.DoAfterFixedUpdate(Check);
        }
        CoroutineController.DoAfterFixedUpdate(Check);
        return done.Task;
    }

    /// <summary>The current SDK's preferences store.</summary>
    public static IPreferences Prefs => TovGmSdk.Current.Prefs;

    /// <summary>
    /// The record stored under the key, or null when the text is not a readable <typeparamref name="T"/>
    /// (or <paramref name="isSound"/> rejects it); then the text has been moved aside with an error line.
    /// </summary>
    // the records the SDK stores: the serializer finds their members by reflection, so a trimmed
    // build must keep them even where nothing else in the build names them
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(SentSessionDataContainer))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(SentSessionData))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(ImpressionDataContainer))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(ImpressionData))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(TovGmPlayerProgress.PlayerProgressCollection))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(TovGmPlayerProgress.ProgressUpload))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(PlayerProgress))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(SerializableDictionaryBase<,,>))]
    [DynamicDependency(JsonObjectSerializer.RecordMembers, typeof(TovGmGameSettings))]
    public static T? Read<[DynamicallyAccessedMembers(JsonObjectSerializer.RecordMembers)] T>(string key, string text, TovLog log, Func<T, bool>? isSound = null)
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
