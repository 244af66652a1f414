using System.Globalization;
using System.Text;

namespace Countersteer.Engine.Storage;

/// <summary>Whole-file replacement that a crash cannot tear: temporary file, flush to disk, rename over, sync the folder.</summary>
public static class AtomicFile
{
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    const string TmpMarker = ".tmp-";

    /// <summary>This process's temporary name for <paramref name="path"/>: two processes never share one.</summary>
    public static string TemporaryPath(string path) =>
        path + TmpMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes <paramref name="bytes"/> to this process's temporary file (created user-only), flushes it to the
    /// disk, renames it over <paramref name="path"/> and syncs the folder, so the new name survives a power cut.
    /// Until the rename the previous file is untouched; after it readers see the whole new file.
    /// <paramref name="beforeRename"/> lets tests fail in between.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        string tmp = TemporaryPath(path);
        if (Directory.Exists(tmp)) throw new IOException($"a directory is in the way at {tmp}");
        File.Delete(tmp); // a leftover keeps its old mode; a fresh file gets UserOnly below
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        bool written = false;
        try
        {
            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true); // fsync: the data is on disk before the name points at it
            }
            written = true;
            beforeRename?.Invoke();
            if (Directory.Exists(path)) throw new IOException($"a directory is in the way at {path}");
            File.Move(tmp, path, overwrite: true); // rename(2): atomic on POSIX file systems
        }
        catch (Exception) when (!written) // a full disk is IOException; a file-size limit ArgumentOutOfRangeException
        {
            TryDelete(tmp); // a half-written file (full disk) must not linger
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Removes temporary files of <paramref name="path"/> left by processes that died before their rename.</summary>
    internal static void RemoveLeftovers(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is null || !Directory.Exists(dir)) return;
        string name = Path.GetFileName(path);
        foreach (string file in Directory.EnumerateFiles(dir, name + ".tmp*"))
        {
            string suffix = Path.GetFileName(file)[name.Length..];
            // ".tmp" is the older single name; ".tmp-PID" belongs to a live process unless that process is gone.
            bool stale = suffix == ".tmp"
                || (suffix.StartsWith(TmpMarker, StringComparison.Ordinal)
                    && int.TryParse(suffix.AsSpan(TmpMarker.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    && (pid == Environment.ProcessId || !ProcessAlive(pid)));
            if (!stale) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Leftover {file} could not be removed ({e.Message})");
            }
        }
    }

    static bool ProcessAlive(int pid) =>
        OperatingSystem.IsLinux() ? Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture)) : true;

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>fsync of the folder: makes the rename itself durable. Best effort where the OS has no such call.</summary>
    static unsafe void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        byte[] name = Encoding.UTF8.GetBytes(dir + "\0");
        fixed (byte* p = name)
        {
            int fd = Tmds.Linux.LibC.open(p, Tmds.Linux.LibC.O_RDONLY | Tmds.Linux.LibC.O_DIRECTORY | Tmds.Linux.LibC.O_CLOEXEC);
            if (fd < 0) return;
            Tmds.Linux.LibC.fsync(fd);
            Tmds.Linux.LibC.close(fd);
        }
    }
}
