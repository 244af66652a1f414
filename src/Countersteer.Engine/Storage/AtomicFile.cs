namespace Countersteer.Engine.Storage;

/// <summary>Whole-file replacement that a crash cannot tear: temporary file, flush to disk, rename over.</summary>
public static class AtomicFile
{
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <c>path.tmp</c> (created user-only), flushes it to the disk, then
    /// renames it over <paramref name="path"/>. Until the rename the previous file is untouched; after it
    /// readers see the whole new file. <paramref name="beforeRename"/> lets tests fail in between.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeRename)
    {
        string tmp = TemporaryPath(path);
        File.Delete(tmp); // a leftover keeps its old mode; a fresh file gets UserOnly below
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true); // fsync: the data is on disk before the name points at it
        }
        beforeRename?.Invoke();
        File.Move(tmp, path, overwrite: true); // rename(2): atomic on POSIX file systems
    }
}
