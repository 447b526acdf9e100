using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Drums.Platform.Prefs;

/// <summary>What kind of entry a path names.</summary>
internal enum EntryKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    Socket,
    CharacterDevice,
    BlockDevice,
    Unknown,
}

/// <summary>
/// The file checks the store needs and .NET does not offer: the type of a directory entry (a
/// FIFO, a device or a socket looks like a plain file to <see cref="File.Exists"/>), and reading
/// a file only when it is a regular one, without ever blocking on a FIFO's open.
/// </summary>
internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux
    private const int StatxSize = 256;
    private const int ONonBlock = 0x800; // 04000 on x86-64 and arm64 alike
    private const int OCloExec = 0x80000;
    private const int ENoEnt = 2;
    private const int EAccess = 13;
    private const int ENotDir = 20;
    private const int EPerm = 1;

    /// <summary>The kind of <paramref name="path"/> itself, or of what its links lead to.</summary>
    public static EntryKind Of(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux())
            return ManagedKind(path, followLinks);
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is ENoEnt or ENotDir ? EntryKind.Missing : throw Error(errno, path);
        }

        return KindOfMode(BitConverter.ToUInt16(buffer[ModeOffset..]));
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole (following links) if it is a regular file. Opened
    /// without blocking and checked on the open handle, so nothing swapped in between can hang
    /// the caller. <see cref="NotRegularFileException"/> names what it is otherwise.
    /// </summary>
    public static byte[] ReadRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var kind = ManagedKind(path, followLinks: true);
            if (kind is not (EntryKind.Regular or EntryKind.Missing))
                throw new NotRegularFileException(path, kind);
            return File.ReadAllBytes(path);
        }

        var fd = OpenFile(path, ONonBlock | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno is ENoEnt ? new FileNotFoundException($"Could not find file '{path}'.", path) : Error(errno, path);
        }

        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (Statx(fd, "", AtEmptyPath, StatxType, buffer) != 0)
            throw Error(Marshal.GetLastPInvokeError(), path);
        var found = KindOfMode(BitConverter.ToUInt16(buffer[ModeOffset..]));
        if (found != EntryKind.Regular)
            throw new NotRegularFileException(path, found);
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>A short name of the kind, for a log line.</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Regular => "a regular file",
        EntryKind.Directory => "a directory",
        EntryKind.SymbolicLink => "a symbolic link",
        EntryKind.Fifo => "a FIFO (named pipe)",
        EntryKind.Socket => "a socket",
        EntryKind.CharacterDevice => "a character device",
        EntryKind.BlockDevice => "a block device",
        EntryKind.Missing => "missing",
        _ => "not a regular file",
    };

    private static EntryKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.SymbolicLink,
        0x1000 => EntryKind.Fifo,
        0xC000 => EntryKind.Socket,
        0x2000 => EntryKind.CharacterDevice,
        0x6000 => EntryKind.BlockDevice,
        _ => EntryKind.Unknown,
    };

    private static EntryKind ManagedKind(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (followLinks && info.LinkTarget is not null)
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (!info.Exists && !Directory.Exists(info.FullName))
            return info.LinkTarget is not null ? EntryKind.SymbolicLink : EntryKind.Missing;
        if (info.LinkTarget is not null)
            return EntryKind.SymbolicLink;
        return File.GetAttributes(info.FullName).HasFlag(FileAttributes.Directory) ? EntryKind.Directory : EntryKind.Regular;
    }

    private static Exception Error(int errno, string path) => errno switch
    {
        EAccess or EPerm => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'", errno),
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, Span<byte> result);

    /// <summary>Renames any kind of entry (rename(2)); false with the reason when it cannot.</summary>
    public static bool TryRename(string from, string to, out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                if (Directory.Exists(from))
                    Directory.Move(from, to);
                else
                    File.Move(from, to, overwrite: false);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                return false;
            }
        }

        if (RenameEntry(from, to) == 0)
            return true;
        reason = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        return false;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int RenameEntry(string from, string to);
}

/// <summary>A path that names something other than a regular file.</summary>
internal sealed class NotRegularFileException(string path, EntryKind kind)
    : IOException($"{path} is {FileKind.Describe(kind)}, not a regular file")
{
    public EntryKind Kind { get; } = kind;
}
