/*
 * Checks how the folder for recorded takes is chosen from the environment and from what exists on
 * disk. The first test feeds file texts to MusicFromUserDirs and expects a path under home or
 * null. The second calls Resolve again and again while it adds folders and the settings file, so
 * its steps build on each other and must keep their order.
 */
using System.Collections;
using Drums.Play;

namespace Drums.Tests.Play;

public sealed class TakeFolderTests
{
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Sounds\"", "Sounds")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"$HOME/Sounds/\"", "Sounds")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME\"", null)]               // the home folder itself means "not set"
    [InlineData("XDG_MUSIC_DIR=\"$HOMEsick\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"Sounds\"", null)]              // relative: not a path we can trust
    [InlineData("XDG_MUSIC_DIR=$HOME/Sounds", null)]            // unquoted: not the file's format
    [InlineData("XDG_MUSIC_DIR=\"$(rm -rf ~)\"", null)]         // read as data, never run
    [InlineData("", null)]
    public void The_music_folder_comes_from_the_user_dirs_file(string file, string? expected)
    {
        using var home = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
        File.WriteAllText(Path.Combine(home.Path, ".config", "user-dirs.dirs"), file);
        // XDG_CONFIG_HOME is left out here, so the file has to be found in .config under home.
        var env = new Hashtable { ["HOME"] = home.Path };
        Assert.Equal(expected is null ? null : Path.Combine(home.Path, expected), TakeFolder.MusicFromUserDirs(env, home.Path));
    }

    [Fact]
    public void Takes_go_to_the_named_music_folder_else_music_in_home_else_the_data_directory()
    {
        using var home = new TempDirectory();
        using var data = new TempDirectory();
        // The cfg folder does not exist yet, and neither does Music, so the first Resolve is left
        // with the data directory.
        var env = new Hashtable { ["HOME"] = home.Path, ["XDG_CONFIG_HOME"] = Path.Combine(home.Path, "cfg") };
        Assert.Equal(data.Path, TakeFolder.Resolve(env, data.Path));

        Directory.CreateDirectory(Path.Combine(home.Path, "Music"));
        Assert.Equal(Path.Combine(home.Path, "Music"), TakeFolder.Resolve(env, data.Path));

        Directory.CreateDirectory(Path.Combine(home.Path, "cfg"));
        File.WriteAllText(Path.Combine(home.Path, "cfg", "user-dirs.dirs"), "XDG_MUSIC_DIR=\"$HOME/Musik\"\n");
        // Named but missing: not made up, the next choice holds.
        Assert.Equal(Path.Combine(home.Path, "Music"), TakeFolder.Resolve(env, data.Path));
        Directory.CreateDirectory(Path.Combine(home.Path, "Musik"));
        // The settings file is the same as before: the answer changes from Music to Musik just
        // because the folder now exists.
        Assert.Equal(Path.Combine(home.Path, "Musik"), TakeFolder.Resolve(env, data.Path));
    }
}
