namespace Drums.Play;

/// <summary>A take file that cannot be read: damaged, not a take, or from a newer version.</summary>
public sealed class TakeFileException(string path, string problem) : Exception($"{path}: {problem}")
{
    public string Path { get; } = path;

    public string Problem { get; } = problem;
}
