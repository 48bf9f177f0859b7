using System.Globalization;
using System.Text;
using Bounceline.Engine.Logging;

namespace Bounceline.Engine.Storage;

/// <summary>
/// Preferences kept as a JSON file. Writes are atomic (temporary file, flush, rename) and batched:
/// at the end of a frame in which something changed the snapshot is written on a background thread;
/// at pause and quit it is written at once. A file that cannot be read is moved aside and the store
/// starts empty; a single value that cannot be read is set aside alone and the others are kept.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly PlatformLog _log;
    private readonly object _writeLock = new();
    private string? _pendingJson;
    private long _pendingGeneration;
    private long _writtenGeneration;
    private bool _writerBusy;
    private bool _lastWriteFailed;

    private FilePreferences(string path, PreferenceValues values, PlatformLog log)
        : base(values)
    {
        FilePath = path;
        _log = log;
    }

    public string FilePath { get; }

    public static FilePreferences Open(string path, PlatformLog log)
    {
        var values = Load(path, log);
        return new FilePreferences(path, values, log);
    }

    private static PreferenceValues Load(string path, PlatformLog log)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // a write that never reached its rename: the main file is still the last complete one
            TryDelete(temp);
        }
        if (!File.Exists(path))
            return new PreferenceValues();
        PreferenceValues values;
        List<UnreadableEntry> unreadable;
        try
        {
            values = PreferenceValues.FromJson(File.ReadAllText(path, Encoding.UTF8), out unreadable);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            var aside = AsidePath(path);
            try
            {
                File.Move(path, aside, overwrite: true);
                log.Error($"Preferences file {path} cannot be read ({e.Message}); moved it to {aside} and started with empty preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Preferences file {path} cannot be read ({e.Message}) nor moved aside ({moveError.Message}); started with empty preferences.");
            }
            return new PreferenceValues();
        }
        if (unreadable.Count > 0)
            SetAside(path, values, unreadable, log);
        return values;
    }

    /// <summary>
    /// Keeps the entries that could not be read in a copy beside the file and rewrites the file with
    /// the rest, so that the next start reads it cleanly and nothing the player had is lost.
    /// </summary>
    private static void SetAside(string path, PreferenceValues kept, List<UnreadableEntry> unreadable, PlatformLog log)
    {
        var aside = AsidePath(path);
        var json = new StringBuilder("{\n");
        for (var i = 0; i < unreadable.Count; i++)
        {
            json.Append("  ").Append(PreferenceValues.Quoted(unreadable[i].Key)).Append(": ").Append(unreadable[i].Json);
            json.Append(i + 1 < unreadable.Count ? ",\n" : "\n");
        }
        json.Append("}\n");
        try
        {
            AtomicFile.WriteAllText(aside, json.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var entry in unreadable)
                log.Warning($"Preferences file {path}: {entry.Reason}; it cannot be set aside ({e.Message}), so this run goes without it.");
            return;
        }
        foreach (var entry in unreadable)
            log.Warning($"Preferences file {path}: {entry.Reason}; set it aside in {aside} and kept the other values.");
        try
        {
            AtomicFile.WriteAllText(path, kept.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences cannot be written to {path}: {e.Message}");
        }
    }

    private static string AsidePath(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    public override void SaveIfDirty()
    {
        if (!Dirty)
            return;
        Dirty = false;
        var json = Values.ToJson();
        var generation = ++Generation;
        lock (_writeLock)
        {
            _pendingJson = json;
            _pendingGeneration = generation;
            if (_writerBusy)
                return;
            _writerBusy = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.WriteLoop(), this, preferLocal: false);
    }

    public override long WrittenGeneration => Interlocked.Read(ref _writtenGeneration);

    public override void Save()
    {
        var json = Dirty ? Values.ToJson() : null;
        var generation = json is null ? 0 : ++Generation;
        Dirty = false;
        lock (_writeLock)
        {
            while (_writerBusy)
                Monitor.Wait(_writeLock);
            if (json is null)
            {
                json = _pendingJson;
                generation = _pendingGeneration;
            }
            _pendingJson = null;
            if (json is not null)
                Write(json, generation);
        }
    }

    /// <summary>Waits until a background write in flight has finished; for tests and shutdown.</summary>
    public void WaitForWrites()
    {
        lock (_writeLock)
        {
            while (_writerBusy)
                Monitor.Wait(_writeLock);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            string json;
            long generation;
            lock (_writeLock)
            {
                if (_pendingJson is null)
                {
                    _writerBusy = false;
                    Monitor.PulseAll(_writeLock);
                    return;
                }
                json = _pendingJson;
                generation = _pendingGeneration;
                _pendingJson = null;
            }
            Write(json, generation);
        }
    }

    private void Write(string json, long generation)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, json);
            SaveCount++;
            // snapshots are written in order, so this one holds every change before it
            Interlocked.Exchange(ref _writtenGeneration, generation);
            _lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_lastWriteFailed)
                _log.Error($"Preferences cannot be written to {FilePath}: {e.Message}");
            _lastWriteFailed = true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
