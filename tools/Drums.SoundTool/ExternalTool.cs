using System.Diagnostics;

namespace Drums.SoundTool;

/// <summary>
/// Runs fluidsynth, sox, oggenc, apt-get, dpkg-deb and npm. Arguments go one by one in an
/// argument list, never through a shell, so a file name from a recipe cannot change the command.
/// </summary>
internal static class ExternalTool
{
    public static string Run(string program, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new SoundToolException($"cannot start {program}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new SoundToolException($"cannot start {program} ({e.Message}); is it installed?");
        }

        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new SoundToolException($"{program} {string.Join(' ', info.ArgumentList)} failed with status {process.ExitCode}: {stderr.Result.Trim()}");
            return stdout;
        }
    }
}

/// <summary>A failure the tool reports in one line and exits on.</summary>
internal sealed class SoundToolException(string message) : Exception(message);
