/*
 * Plants an obstacle at or beside the store's path, opens PreferenceStore there and checks that it
 * starts, that the planted thing or its target survives where it should, and that the log says so
 * briefly. The expected outcome depends on the obstacle: what cannot be read is moved to a
 * ".corrupt-*" name and a new file takes its place, a link to a readable file is kept and its
 * target updated, and a read-only file is left as it is. Tests that could block on a FIFO open the
 * store through OpenWithin. Most then open a second store on the path to prove that the saved
 * value can be read back.
 */
using System.Diagnostics;
using Drums.Platform;
using Drums.Platform.Prefs;

namespace Drums.Tests.Prefs;

/// <summary>
/// What a hostile or careless hand can put where the store keeps its file: planted temporary
/// files, a FIFO, a directory, a symbolic link, a read-only file, a directory it cannot write.
/// </summary>
public class StoreFileSafetyTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly DebugLog _log;
    private readonly MemoryLogSink _lines;

    public StoreFileSafetyTests() => (_log, _lines) = DebugLog.InMemory();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(StoreLocation.FileName);

    /// <summary>
    /// Lists files, links and directories alike. The pattern matches the bare ".tmp" name as well
    /// as names with a suffix after it.
    /// </summary>
    private string[] Temporaries() => Directory.GetFileSystemEntries(_dir.Path, StoreLocation.FileName + ".tmp*");

    /// <summary>
    /// Runs the system's mkfifo tool, so tests that call this need a system that has it. A failed
    /// exit code stops the test before it could pass on an ordinary missing file.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Opens the store on a worker, so a store that hangs fails the test instead of the run.</summary>
    private PreferenceStore OpenWithin(TimeSpan limit, Action? unblock = null)
    {
        // Opening a FIFO for reading blocks until something opens it for writing, which is why
        // this does not run on the test's own thread.
        var opening = Task.Run(() => new PreferenceStore(FilePath, _log, TimeSpan.Zero));
        if (opening.Wait(limit))
            return opening.Result;
        // Writing to the FIFO gives the stuck open its other end, so the worker can finish and its
        // store be disposed before the directory is removed. The test fails all the same, however
        // the late opening ends.
        unblock?.Invoke();
        opening.Wait(TimeSpan.FromSeconds(5));
        opening.Result.Dispose();
        throw new Xunit.Sdk.XunitException($"opening the store took longer than {limit.TotalSeconds} s");
    }

    [Fact]
    public void A_planted_temporary_link_is_never_followed_the_file_outside_stays_and_prefs_json_is_a_plain_file()
    {
        var outside = _dir.File("outside-the-data-directory");
        File.WriteAllText(outside, "precious");
        // Occupies the plain temporary name. A save that simply opened that name for writing would
        // go through the link and overwrite "precious".
        File.CreateSymbolicLink(_dir.File(StoreLocation.FileName + ".tmp"), outside);

        using (var store = new PreferenceStore(FilePath, _log, TimeSpan.Zero))
        {
            store.SetInt("setupCount", 3);
            store.Flush();
        }

        Assert.Equal("precious", File.ReadAllText(outside));
        // LinkTarget is null for anything but a link, so this shows that the planted link was not
        // renamed into place as the preference file.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        using var again = new PreferenceStore(FilePath, _log);
        Assert.Equal(3, again.GetInt("setupCount"));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void Stale_temporary_files_and_links_are_cleared_at_start_and_nothing_they_point_to()
    {
        var outside = _dir.File("elsewhere");
        File.WriteAllText(outside, "keep");
        // A text cut off in the middle, a name with a suffix and a link make three leftovers, the
        // number the log line must give.
        File.WriteAllText(_dir.File(StoreLocation.FileName + ".tmp"), "{\"format\":1,\"entr");
        File.WriteAllText(_dir.File(StoreLocation.FileName + ".tmp-0123456789abcdef"), "half");
        File.CreateSymbolicLink(_dir.File(StoreLocation.FileName + ".tmp-link"), outside);

        using var store = new PreferenceStore(FilePath, _log);

        Assert.Empty(Temporaries());
        // Clearing removed the link itself and did not follow it.
        Assert.Equal("keep", File.ReadAllText(outside));
        // Routine clearing is information and not a warning.
        Assert.Contains(_lines.Texts(LogLevel.Information), l => l.Contains("Removed 3 temporary", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fifo_at_the_file_does_not_hang_the_start_it_is_kept_aside_with_one_line_and_saving_works()
    {
        MakeFifo(FilePath);

        // The unblock action runs only if opening takes longer than five seconds.
        using (var store = OpenWithin(TimeSpan.FromSeconds(5), unblock: () => File.WriteAllText(FilePath, "")))
        {
            Assert.Equal(0, store.GetInt("editMode"));
            store.SetInt("editMode", 1);
        }

        // Counts lines of all levels, so the warning must be the only thing logged.
        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("FIFO", warning.Text);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, StoreLocation.FileName + ".corrupt-*"));
        // The warning has to say where the thing was put, so that the user can find it.
        Assert.Contains(aside, warning.Text);
        using var again = new PreferenceStore(FilePath, _log);
        Assert.Equal(1, again.GetInt("editMode"));
    }

    [Fact]
    public void A_directory_at_the_file_is_named_as_one_kept_aside_whole_and_the_next_start_says_nothing()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");

        using (var store = new PreferenceStore(FilePath, _log, TimeSpan.Zero))
            store.SetInt("editMode", 1);

        var warning = Assert.Single(_lines.Lines);
        Assert.Contains("is a directory", warning.Text);
        // The message must say what is there, and not pass on a misleading error about a missing
        // file.
        Assert.DoesNotContain("Could not find", warning.Text);
        // Only directories are listed, so the thing set aside must still be one, with its content
        // checked next.
        var aside = Assert.Single(Directory.GetDirectories(_dir.Path, StoreLocation.FileName + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));

        using var again = new PreferenceStore(FilePath, _log);
        Assert.Equal(1, again.GetInt("editMode"));
        // Both stores share the log, so a count that is still one means the second start added
        // nothing.
        Assert.Single(_lines.Lines);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a directory")]
    [InlineData("itself")]
    public void A_link_to_something_unreadable_is_itself_kept_aside_and_what_it_points_to_is_left_alone(string pointsTo)
    {
        var target = _dir.File("target");
        switch (pointsTo)
        {
            case "a FIFO":
                MakeFifo(target);
                break;
            case "a directory":
                Directory.CreateDirectory(target);
                break;
            default:
                // The link's target becomes its own path, a loop that cannot be resolved to any
                // file.
                target = FilePath;
                break;
        }

        File.CreateSymbolicLink(FilePath, target);

        using (var store = OpenWithin(TimeSpan.FromSeconds(5), unblock: () => File.WriteAllText(target, "")))
            store.SetInt("editMode", 1);

        var warning = Assert.Single(_lines.Lines);
        Assert.Contains("could not be read", warning.Text);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, StoreLocation.FileName + ".corrupt-*"));
        // A non-null LinkTarget shows that the link was moved, and not the thing it points to.
        Assert.NotNull(new FileInfo(aside).LinkTarget);
        // The loop has no separate target to look for; in the other two cases the FIFO or
        // directory must still be in its place.
        if (pointsTo != "itself")
            Assert.True(Path.Exists(target));
        using var again = new PreferenceStore(FilePath, _log);
        Assert.Equal(1, again.GetInt("editMode"));
    }

    [Fact]
    public void A_linked_file_is_read_through_the_link_saves_replace_its_target_and_the_link_stays_with_one_line()
    {
        var elsewhere = Directory.CreateDirectory(_dir.File("synced")).FullName;
        var target = Path.Combine(elsewhere, "drums-prefs.json");
        // A store of its own writes a valid file first, with a separate log so that its lines do
        // not count below.
        using (var first = new PreferenceStore(target, new DebugLog()))
            first.SetInt("curTable", 2);
        File.CreateSymbolicLink(FilePath, target);

        using (var store = new PreferenceStore(FilePath, _log, TimeSpan.Zero))
        {
            Assert.Equal(2, store.GetInt("curTable"));
            // Target gives the path behind the link, the file that saves replace.
            Assert.Equal(target, store.Target);
            store.SetInt("curTable", 5);
        }

        // Replacing the file at the link's own path would have turned the link into a plain file
        // and cut it off from its target.
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        using (var direct = new PreferenceStore(target, new DebugLog()))
            Assert.Equal(5, direct.GetInt("curTable"));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("symbolic link", line.Text);
        Assert.Contains(target, line.Text);
        // No temporary file may be left in the target's directory either.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere, "*.tmp*"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_file_is_read_not_replaced_and_said_so_once()
    {
        using (var first = new PreferenceStore(FilePath, new DebugLog()))
            first.SetInt("curTable", 2);
        var before = File.ReadAllBytes(FilePath);
        // Only the file loses its write permission. Its directory stays writable, so renaming a
        // new file over it would succeed; the store itself has to notice the mode and hold back.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var store = new PreferenceStore(FilePath, _log, TimeSpan.Zero))
        {
            Assert.Equal(2, store.GetInt("curTable"));
            store.SetInt("curTable", 7);
            store.Flush();
            // A second refused save, to show that the message is not repeated in the log while
            // SaveStatus goes on failing.
            store.SetInt("curTable", 8);
            store.Flush();
            Assert.True(store.SaveStatus.Failing);
            Assert.Contains("read-only", store.SaveStatus.Problem);
        }

        // Compared after disposal, so the last save attempt is covered too.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        var line = Assert.Single(_lines.Lines);
        Assert.Contains("read-only", line.Text);
    }

    [Fact]
    public void Saving_into_a_directory_that_cannot_be_written_reports_each_failure_and_the_recovery()
    {
        // A file where the directory should be makes every save fail, even for root.
        var blocker = _dir.File("blocked");
        File.WriteAllText(blocker, "not a directory");
        var path = Path.Combine(blocker, StoreLocation.FileName);
        // The worker waits an hour, so only these flushes save.
        using var store = new PreferenceStore(path, _log, TimeSpan.FromHours(1));
        // Before any save is tried, the status is the plain good one.
        Assert.Equal(SaveStatus.Fine, store.SaveStatus);

        store.SetInt("setupCount", 1);
        store.Flush();
        var first = store.SaveStatus;
        store.SetInt("setupCount", 2);
        store.Flush();
        var second = store.SaveStatus;

        Assert.True(first.Failing);
        // The count grows with the second failed flush although the log carries a single warning,
        // so a caller can notice failures that the log leaves out.
        Assert.True(second.Failures > first.Failures);
        Assert.Single(_lines.Texts(LogLevel.Warning));

        File.Delete(blocker);
        store.SetInt("setupCount", 3);
        store.Flush();
        Assert.False(store.SaveStatus.Failing);
        // Success clears Failing but does not reset the count of past failures.
        Assert.Equal(second.Failures, store.SaveStatus.Failures);
    }
}
