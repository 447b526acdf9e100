namespace Drums.Tests.SoundGen;

// The app has a Program of its own in the enclosing namespace.
using Program = global::Drums.SoundGen.Program;

/// <summary>The synthesiser stays a tool for what no recording covers; its runs must stay
/// reproducible even though the classic kit now ships recordings.</summary>
public class KitFilesTests
{
    [Fact]
    public void A_second_run_of_the_command_writes_the_same_bytes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "drums-soundgen-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            Assert.Equal(0, Program.Main([folder]));
            var written = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            Assert.Equal(RenderedKit.Files.Keys.Order(StringComparer.Ordinal), written);
            foreach (var (name, bytes) in RenderedKit.Files)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} differs between runs");
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    public static TheoryData<string[]> BadArguments => new() { Array.Empty<string>(), new[] { "" }, new[] { " " }, new[] { "a", "b" } };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void The_command_refuses_anything_but_one_output_folder(string[] args)
    {
        var error = Console.Error;
        try
        {
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(error);
        }
    }

    [Fact]
    public void The_command_reports_an_unwritable_folder_instead_of_crashing()
    {
        var file = Path.GetTempFileName();
        var error = Console.Error;
        try
        {
            var captured = new StringWriter();
            Console.SetError(captured);
            // A plain file where the folder should be.
            Assert.Equal(1, Program.Main([file]));
            Assert.Contains("cannot write sounds", captured.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Console.SetError(error);
            File.Delete(file);
        }
    }
}
