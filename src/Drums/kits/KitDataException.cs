namespace Drums.Kits;

/// <summary>
/// A kit file that cannot be used: the file, the member at fault ("pieces[3].key", empty for
/// the file as a whole) and what is wrong with it. The message is one line, "file: member:
/// problem", fit for the log and for the screen that says the kit cannot be opened.
/// </summary>
public sealed class KitDataException : Exception
{
    public KitDataException(string file, string member, string problem, Exception? inner = null)
        : base(Compose(file, member, problem), inner)
    {
        File = file;
        Member = member;
        Problem = OneLine(problem);
    }

    public string File { get; }

    public string Member { get; }

    public string Problem { get; }

    private static string Compose(string file, string member, string problem) =>
        member.Length == 0 ? $"{file}: {OneLine(problem)}" : $"{file}: {member}: {OneLine(problem)}";

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
