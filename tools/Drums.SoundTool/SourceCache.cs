/*
 * Keeps downloaded source packages on disk and tells the rest of the tool where their sounds lie.
 * FetchAll has to run before Content can find a package; Content only looks and otherwise asks for
 * a fetch. A VERSION file marks a finished package: FetchAll unpacks into a ".partial" folder,
 * writes VERSION there and only then renames it, so an interrupted fetch is not taken for a
 * complete one.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;

namespace Drums.SoundTool;

/// <summary>
/// The folder outside the repository that holds the unpacked source packages, one sub-folder a
/// package with a VERSION file beside its content. Fetching uses the registries' own clients.
/// </summary>
internal sealed class SourceCache(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>
    /// An empty XDG_CACHE_HOME counts as unset, which gives .cache/drums-sounds below the user's
    /// home folder.
    /// </summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".cache") : xdg, "drums-sounds");
    }

    public string Folder(SourceInfo source) => Path.Combine(Root, source.Package);

    /// <summary>The unpacked file or folder a source's sounds come from.</summary>
    public string Content(SourceInfo source)
    {
        var path = Path.Combine(Folder(source), source.Content);
        // Either form is valid: a font's content is a single file, a sample source's a folder.
        if (!File.Exists(path) && !Directory.Exists(path))
            throw new SoundToolException($"source '{source.Id}' is not in {Root}; run: Drums.SoundTool fetch --cache {Root}");
        return path;
    }

    public string Version(SourceInfo source)
    {
        var file = Path.Combine(Folder(source), "VERSION");
        return File.Exists(file) ? File.ReadAllText(file).Trim() : "unknown";
    }

    public void FetchAll(TextWriter log)
    {
        Directory.CreateDirectory(Root);
        foreach (var source in SourceCatalog.All.Where(s => s.Registry is "debian" or "npm"))
        {
            var folder = Folder(source);
            // Also skips a package that an earlier source in this loop has already fetched. To
            // fetch a package anew, its folder or VERSION file must be removed first.
            if (File.Exists(Path.Combine(folder, "VERSION")))
            {
                log.WriteLine($"{source.Package}: already in {folder}");
                continue;
            }

            var download = Path.Combine(Root, "download-" + source.Package);
            Directory.CreateDirectory(download);
            var unpack = folder + ".partial";
            // Remains of an interrupted run would otherwise mix with the new files.
            if (Directory.Exists(unpack))
                Directory.Delete(unpack, recursive: true);
            Directory.CreateDirectory(unpack);
            string version;
            if (source.Registry == "debian")
            {
                ExternalTool.Run("apt-get", ["download", source.Package], download);
                var deb = Directory.GetFiles(download, source.Package + "_*.deb").Order(StringComparer.Ordinal).Last();
                ExternalTool.Run("dpkg-deb", ["-x", deb, unpack]);
                version = ExternalTool.Run("dpkg-deb", ["-f", deb, "Version"]).Trim();
            }
            else
            {
                ExternalTool.Run("npm", ["pack", source.Package], download);
                var tgz = Directory.GetFiles(download, source.Package + "-*.tgz").Order(StringComparer.Ordinal).Last();
                // The braces close the archive once it is extracted. npm puts a package's files
                // under "package/", hence the path to package.json below.
                using (var gz = new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress))
                    TarFile.ExtractToDirectory(gz, unpack, overwriteFiles: true);
                using var package = JsonDocument.Parse(File.ReadAllText(Path.Combine(unpack, "package", "package.json")));
                version = package.RootElement.GetProperty("version").GetString() ?? "unknown";
            }

            File.WriteAllText(Path.Combine(unpack, "VERSION"), version + "\n");
            // Directory.Move fails if the target exists, and a folder without VERSION may still be
            // there.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.Move(unpack, folder);
            Directory.Delete(download, recursive: true);
            log.WriteLine($"{source.Package} {version}: unpacked into {folder}");
        }
    }
}
