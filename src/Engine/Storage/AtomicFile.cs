using System.Text;

namespace Bounceline.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file: temporary file, flush to disk, rename.</summary>
public static class AtomicFile
{
    /// <summary>Seam for tests: runs after the temporary file is flushed and before the rename.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllText(string path, string text)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }
}
