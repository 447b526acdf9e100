using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Drums.Platform.Prefs;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// write a temporary file beside it, force it to disk, rename it over the old one, then force
/// the directory entry to disk too.
/// </summary>
/// <remarks>
/// The temporary file gets a fresh random name and is created exclusively (O_CREAT|O_EXCL), which
/// never follows a symbolic link and never opens a file that is already there: a link or a stale
/// file planted under a guessed name cannot redirect the write outside the data directory.
/// </remarks>
public static partial class AtomicFile
{
    /// <summary>Every temporary file of <paramref name="path"/> starts with this.</summary>
    public static string TemporaryPrefixFor(string path) => System.IO.Path.GetFileName(path) + ".tmp";

    public static void Replace(string path, Action<Stream> write)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, TemporaryPrefixFor(path) + "-" + RandomSuffix());
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        SyncDirectory(directory);
    }

    /// <summary>
    /// Removes the temporary files that killed writers left beside <paramref name="path"/>
    /// (links among them are removed, never followed). Gives how many went.
    /// </summary>
    public static int ClearStale(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(directory))
            return 0;
        var cleared = 0;
        try
        {
            foreach (var stale in Directory.EnumerateFileSystemEntries(directory, TemporaryPrefixFor(path) + "*"))
            {
                var info = new FileInfo(stale);
                // A directory of that name is not ours to remove.
                if (info.Attributes.HasFlag(FileAttributes.Directory) && info.LinkTarget is null)
                    continue;
                if (TryDelete(stale))
                    cleared++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return cleared;
    }

    private static string RandomSuffix() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return false;
    }

    /// <summary>
    /// Makes the rename itself durable. .NET cannot open a directory as a stream, so this goes to
    /// libc; it is best effort, as some file systems refuse fsync on a directory.
    /// </summary>
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
            return;
        var fd = Open(directory, 0 /* O_RDONLY */);
        if (fd < 0)
            return;
        _ = FSync(fd);
        _ = Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
