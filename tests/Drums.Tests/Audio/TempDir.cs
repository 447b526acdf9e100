/*
 * Gives a test its own folder under the system temp path, named with a fresh GUID, and deletes it
 * on disposal.
 */
namespace Drums.Tests.Audio;

/// <summary>A temporary folder, removed with everything in it.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "drums-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            // An IOException here, such as from a file still open on Windows, leaves the folder
            // behind without failing the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
