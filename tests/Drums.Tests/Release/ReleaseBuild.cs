using System.Diagnostics;

namespace Drums.Tests.Release;

/// <summary>
/// The release as tools/release.sh makes it, built once for every test that looks at it: the
/// self-contained linux-x64 folder, its archive and the Debian package.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public const string Version = "0.0.1";

    private readonly TempDirectory _dir = new();

    public ReleaseBuild()
    {
        var top = RepositoryRoot();
        var (code, output) = Run(TimeSpan.FromMinutes(8), Path.Combine(top, "tools", "release.sh"), "--out", _dir.Path, "--version", Version, "linux-x64");
        Output = output;
        if (code != 0)
            throw new InvalidOperationException($"tools/release.sh failed ({code}):\n{output}");
    }

    /// <summary>What the script printed.</summary>
    public string Output { get; }

    public string Folder => _dir.File($"drums-{Version}-linux-x64");

    public string Archive => _dir.File($"drums-{Version}-linux-x64.tar.gz");

    public string Package => _dir.File($"drums_{Version}_amd64.deb");

    /// <summary>Why the release cannot be built here, or null when it can.</summary>
    public static string? Unavailable { get; } = FindMissing();

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drums.sln")))
                return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Drums.sln above the test binaries");
    }

    /// <summary>Runs a program to its end; its standard output and error together.</summary>
    public static (int Code, string Output) Run(TimeSpan timeout, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + error.Result);
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux())
            return "the release is built and tested on Linux";
        foreach (var tool in new[] { "dpkg-deb", "dpkg", "tar" })
        {
            if (!OnPath(tool))
                return $"{tool} is not installed";
        }

        return null;
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>A fact that needs the release tools (dpkg-deb); skipped with the reason elsewhere.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (ReleaseBuild.Unavailable is { } reason)
            Skip = reason;
    }
}

/// <summary>A fact that needs the release tools and an X server.</summary>
public sealed class ReleaseWindowFactAttribute : FactAttribute
{
    public ReleaseWindowFactAttribute()
    {
        if ((ReleaseBuild.Unavailable ?? EndToEnd.XvfbServer.Unavailable) is { } reason)
            Skip = reason;
    }
}
