using System.Diagnostics;

namespace Drums.Platform;

public interface IUrlOpener
{
    /// <summary>Shows <paramref name="url"/> outside the app. Returns false when refused.</summary>
    bool Open(string url);
}

/// <summary>Only absolute http and https addresses are opened; anything else (file paths,
/// other schemes, text that would reach the opener as an option) is refused with a warning.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-'))
            return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }
}

/// <summary>Opens addresses with the desktop's opener (xdg-open), passed as one argument and
/// never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly DebugLog _log;
    private readonly string _opener;

    public DesktopUrlOpener(DebugLog log, string opener = "xdg-open")
    {
        _log = log;
        _opener = opener;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open '{uri!.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}

/// <summary>A URL opener for headless runs: applies the same policy and remembers what it opened.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly DebugLog? _log;

    public RecordingUrlOpener(DebugLog? log = null) => _log = log;

    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _log?.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
}
