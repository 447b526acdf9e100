/*
 * Examines a finished release from the outside, using dpkg-deb, dpkg and tar on the files that the
 * shared ReleaseBuild fixture made. Contents lists the package and Extract unpacks it, for the
 * tests that only read files. The two window tests install or unpack the release, then hand the
 * program to StartsTheStartMenu, which runs it on a virtual display and compares its screenshot
 * with one from the build under test. The fixture is shared by the tests here, so they write only
 * to temporary folders of their own.
 */
using Drums.Tests.EndToEnd;

namespace Drums.Tests.Release;

/// <summary>
/// The release a drummer installs: the Debian package's files, its menu entry and dependencies,
/// an install into a fresh root and a removal from it, and both the installed launcher and the
/// self-contained archive opening the app with no .NET SDK in reach.
/// </summary>
public sealed class ReleasePackageTests(ReleaseBuild release) : IClassFixture<ReleaseBuild>
{
    /// <summary>
    /// Applies to each wait separately, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [ReleaseFact]
    public void The_package_holds_the_app_its_launcher_menu_entry_icons_and_licences_and_nothing_else()
    {
        var files = Contents(release.Package);

        foreach (var wanted in new[]
                 {
                     "./usr/bin/drums", "./usr/lib/drums/Drums", "./usr/lib/drums/Drums.dll", "./usr/lib/drums/libraylib.so",
                     "./usr/lib/drums/libSDL3.so", "./usr/lib/drums/settings.json", "./usr/lib/drums/assets/kits/classic/kit.json",
                     "./usr/share/applications/drums.desktop", "./usr/share/doc/drums/copyright",
                     "./usr/share/icons/hicolor/48x48/apps/drums.png", "./usr/share/icons/hicolor/256x256/apps/drums.png",
                     "./usr/share/icons/hicolor/scalable/apps/drums.svg",
                 })
            Assert.Contains(wanted, files);
        // Everything lives under the app's folder or where desktops look for menu entries, icons
        // and documents; nothing goes to /etc, /opt, /var or a user's home.
        string[] allowed = ["./usr/bin/drums", "./usr/lib/drums/", "./usr/share/applications/", "./usr/share/icons/hicolor/", "./usr/share/doc/drums/"];
        // An allowed entry ending in "/" matches as a prefix, any other only as a whole:
        // "./usr/lib/drums/Drums.dll" passes, while "./usr/bin/drums-extra" would be stray.
        // Directories are left out because the listing also names parents such as "./usr/".
        var stray = files.Where(f => !f.EndsWith('/') && !allowed.Any(a => f == a || (a.EndsWith('/') && f.StartsWith(a, StringComparison.Ordinal)))).ToList();
        Assert.True(stray.Count == 0, "Files outside the app's places: " + string.Join(", ", stray));
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.Contains($"./usr/share/icons/hicolor/{size}x{size}/apps/drums.png", files);
    }

    [ReleaseFact]
    public void The_control_file_asks_for_x_and_gl_and_not_for_dotnet()
    {
        // With no field names after the package, dpkg-deb -f prints the whole control file.
        var (code, control) = ReleaseBuild.Run(TimeSpan.FromSeconds(30), "dpkg-deb", "-f", release.Package);
        Assert.Equal(0, code);
        // Splits at the first colon and skips the space after it: in "Version: 0.0.1" the colon is
        // at 7, so the key is "Version" and the value starts at 9. Lines without ": " are dropped,
        // and a repeated key would make ToDictionary throw.
        var fields = control.Split('\n').Where(l => l.Contains(": ")).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);
        Assert.Equal("drums", fields["Package"]);
        Assert.Equal(ReleaseBuild.Version, fields["Version"]);
        Assert.Equal("amd64", fields["Architecture"]);
        var depends = fields["Depends"];
        foreach (var library in new[] { "libx11-6", "libgl1", "libc6" })
            Assert.Contains(library, depends);
        Assert.DoesNotContain("dotnet", control);
        Assert.True(int.Parse(fields["Installed-Size"]) > 1000, "Installed-Size is not the size in KiB of the app.");
    }

    [ReleaseFact]
    public void The_menu_entry_starts_the_launcher_with_the_icon_and_the_copyright_file_credits_every_kit()
    {
        using var root = Extract(release.Package);
        var entry = File.ReadAllText(Path.Combine(root.Path, "usr/share/applications/drums.desktop"));
        // The line breaks on both sides make this match a whole line, so neither "TryExec=drums"
        // nor "Exec=drums" with arguments would satisfy it.
        Assert.Contains("\nExec=drums\n", entry);
        Assert.Contains("\nIcon=drums\n", entry);
        Assert.Contains("\nType=Application\n", entry);
        // This tool is not among those ReleaseFact requires, so its check runs only where it is
        // installed.
        if (ReleaseBuild.OnPath("desktop-file-validate"))
        {
            var (code, output) = ReleaseBuild.Run(TimeSpan.FromSeconds(30), "desktop-file-validate", Path.Combine(root.Path, "usr/share/applications/drums.desktop"));
            Assert.True(code == 0, output);
        }

        var copyright = File.ReadAllText(Path.Combine(root.Path, "usr/share/doc/drums/copyright"));
        Assert.Contains("License: MIT", copyright);
        foreach (var licences in Directory.GetFiles(Path.Combine(root.Path, "usr/lib/drums/assets/kits"), "LICENSES.txt", SearchOption.AllDirectories))
        {
            var kit = Path.GetFileName(Path.GetDirectoryName(licences)!);
            Assert.Contains($"Files: usr/lib/drums/assets/kits/{kit}/*", copyright);
        }
    }

    [ReleaseWindowFact]
    public void Installed_into_a_fresh_root_the_launcher_opens_the_start_menu_and_removal_leaves_nothing()
    {
        using var root = new TempDirectory();
        // The least database dpkg needs to work in an empty root: its folders and an empty status
        // file, meaning that no package is installed yet.
        var admin = Path.Combine(root.Path, "var/lib/dpkg");
        Directory.CreateDirectory(Path.Combine(admin, "info"));
        Directory.CreateDirectory(Path.Combine(admin, "updates"));
        File.WriteAllText(Path.Combine(admin, "status"), "");
        // A fresh root has none of the libraries the package depends on; this host provides them.
        var (code, output) = ReleaseBuild.Run(TimeSpan.FromMinutes(2), "dpkg", "--root=" + root.Path, "--log=/dev/null", "--force-depends", "--force-not-root", "-i", release.Package);
        Assert.True(code == 0, output);

        var launcher = Path.Combine(root.Path, "usr/bin/drums");
        // Has to happen between install and removal. It also means that any file the app writes
        // inside the root while running is counted as left behind below.
        StartsTheStartMenu(launcher);

        (code, output) = ReleaseBuild.Run(TimeSpan.FromMinutes(2), "dpkg", "--root=" + root.Path, "--log=/dev/null", "--force-not-root", "-r", "drums");
        Assert.True(code == 0, output);
        // dpkg's own database stays after a removal, so it is excluded. Only files are counted,
        // not empty folders; a configuration file registered with dpkg would show up, because -r
        // keeps those.
        var left = Directory.GetFiles(root.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(admin, StringComparison.Ordinal)).ToList();
        Assert.True(left.Count == 0, "Left behind after removal: " + string.Join(", ", left));
    }

    [ReleaseWindowFact]
    public void The_self_contained_archive_starts_with_no_dotnet_in_reach()
    {
        using var unpacked = new TempDirectory();
        var (code, output) = ReleaseBuild.Run(TimeSpan.FromMinutes(2), "tar", "-xzf", release.Archive, "-C", unpacked.Path);
        Assert.True(code == 0, output);
        // Starts the app's binary itself, with no launcher script in between.
        StartsTheStartMenu(Path.Combine(unpacked.Path, $"drums-{ReleaseBuild.Version}-linux-x64", "Drums"));
    }

    /// <summary>Starts <paramref name="program"/> on a private display with a PATH that holds no
    /// dotnet, and checks that it draws the same start menu as the build under test.</summary>
    private static void StartsTheStartMenu(string program)
    {
        // Serves as the program's whole PATH and also keeps the screenshot needed later.
        using var bin = new TempDirectory();
        // The launcher needs readlink and nothing else from the PATH.
        File.CreateSymbolicLink(bin.File("readlink"), "/usr/bin/readlink");
        // With DOTNET_ROOT naming a folder that does not exist, a build that relied on a shared
        // runtime would not find one there.
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = bin.Path,
            ["DOTNET_ROOT"] = "/nonexistent-dotnet",
            ["DOTNET_HOST_PATH"] = "",
            ["DOTNET_ROOT_X64"] = "",
        };
        // Both programs use this one display in turn, so their screenshots are taken under the
        // same conditions. The first is closed by the end of its using block before the second
        // starts.
        using var x = XvfbServer.Start(1280, 720);
        string installedShot;
        using (var app = AppProcess.StartProgram(program, x.Display, environment))
        {
            app.WaitForWindow(Patience);
            Assert.True(app.WaitForLog("First frame drawn", Patience), "The installed app drew no frame.\n" + app.Stderr);
            Assert.Contains(app.LogLines(), l => l.Contains("Scene loaded: Start-menu", StringComparison.Ordinal));
            // The same pause comes before the reference screenshot, so both menus are caught at
            // about the same time after their first frame.
            Thread.Sleep(400);
            installedShot = app.Screenshot("installed");
            // The comparison runs after the app has been disposed, so it reads this copy, whose
            // folder lasts until the method ends.
            File.Copy(installedShot, bin.File("installed.png"));
        }

        using var reference = AppProcess.Start(x.Display);
        reference.WaitForWindow(Patience);
        Assert.True(reference.WaitForLog("First frame drawn", Patience), "The build under test drew no frame.\n" + reference.Stderr);
        Thread.Sleep(400);
        var referenceShot = reference.Screenshot("reference");
        var differing = Screens.DifferingShare(bin.File("installed.png"), referenceShot);
        // Leaves room for small differences in drawing: in a full 1280 by 720 picture, 2% is
        // 18,432 of 921,600 pixels.
        Assert.True(differing < 0.02, $"The installed app's start menu differs from the build's in {differing:P1} of its pixels.");
    }

    /// <summary>
    /// Keeps each line from its first "./" and cuts a symbolic link's target after " -&gt; ". A
    /// line without "./" would throw, and that includes anything dpkg-deb prints as a warning,
    /// since Run appends standard error to the output.
    /// </summary>
    private static List<string> Contents(string package)
    {
        var (code, output) = ReleaseBuild.Run(TimeSpan.FromSeconds(60), "dpkg-deb", "-c", package);
        Assert.True(code == 0, output);
        // Lines look like "-rwxr-xr-x root/root 1234 2026-01-01 00:00 ./usr/bin/drums".
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l[l.IndexOf("./", StringComparison.Ordinal)..].Split(" -> ")[0])
            .ToList();
    }

    /// <summary>
    /// Unpacks the files without installing them, so no dpkg database is needed. The caller owns
    /// the returned folder and must dispose it.
    /// </summary>
    private static TempDirectory Extract(string package)
    {
        var root = new TempDirectory();
        var (code, output) = ReleaseBuild.Run(TimeSpan.FromSeconds(60), "dpkg-deb", "-x", package, root.Path);
        Assert.True(code == 0, output);
        return root;
    }
}
