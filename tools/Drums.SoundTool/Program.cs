/*
 * Runs the command line: Main splits the arguments into words and options, picks a command by the
 * first word and the word count, and turns the outcome into an exit code. That is 0 for success, 1
 * for a failure while working and 2 for wrong usage. Make loads a recipe, lets KitMaker produce
 * the files in a temporary folder and hands them to KitWriter.
 */
namespace Drums.SoundTool;

/// <summary>
/// Makes kit sounds from recordings, reproducibly:
///   fetch [--cache DIR]                         download and unpack the source packages
///   make KIT [--cache DIR] [--spectrograms DIR] write assets/kits/KIT from recipes/KIT.json
///   probe SOURCE BANK PRESET NOTE... [--velocity V] [--out DIR]   render notes raw, to choose by ear
/// The cache defaults to $XDG_CACHE_HOME/drums-sounds (or ~/.cache/drums-sounds).
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Drums.SoundTool fetch [--cache DIR]
               Drums.SoundTool make KIT|RECIPE.json [--cache DIR] [--kits DIR] [--spectrograms DIR]
               Drums.SoundTool probe SOURCE BANK PRESET NOTE... [--velocity V] [--out DIR] [--cache DIR]
        """;

    public static int Main(string[] args)
    {
        try
        {
            // Split runs inside the try because it throws when an option lacks its value; that
            // ends with status 1, not with the usage text.
            var (words, options) = Split(args);
            if (words.Count == 0)
                return Fail(Usage);
            var cache = new SourceCache(options.GetValueOrDefault("cache") ?? SourceCache.DefaultRoot());
            switch (words[0])
            {
                case "fetch" when words.Count == 1:
                    cache.FetchAll(Console.Out);
                    return 0;
                case "make" when words.Count == 2:
                    Make(words[1], cache, options);
                    return 0;
                // The count includes the command word itself, so 5 means source, bank, preset and
                // at least one note. Skip(1) then makes the source words[0] for Probe.
                case "probe" when words.Count >= 5:
                    Probe.Run(cache, words.Skip(1).ToArray(), options, Console.Out);
                    return 0;
                default:
                    return Fail(Usage);
            }
        }
        catch (SoundToolException e)
        {
            return Fail("Drums.SoundTool: " + e.Message, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Fail("Drums.SoundTool: " + e.Message, 1);
        }
    }

    private static void Make(string kitOrRecipe, SourceCache cache, Dictionary<string, string> options)
    {
        var root = RepositoryRoot();
        // A name ending in .json is a path relative to the current folder; anything else is looked
        // up among the repository's recipes.
        var recipePath = kitOrRecipe.EndsWith(".json", StringComparison.Ordinal)
            ? Path.GetFullPath(kitOrRecipe)
            : Path.Combine(root, "tools", "Drums.SoundTool", "recipes", kitOrRecipe + ".json");
        var recipe = Recipe.Load(recipePath);
        var kits = options.GetValueOrDefault("kits") ?? Path.Combine(root, "assets", "kits");
        var folder = Path.Combine(kits, recipe.Kit);
        var work = Directory.CreateTempSubdirectory("drums-soundtool-").FullName;
        try
        {
            var made = new KitMaker(cache, Console.Out).Make(recipe, work, options.GetValueOrDefault("spectrograms"));
            // Runs only once Make has returned, so an exception while rendering or shaping stops
            // before this write to the kit folder.
            new KitWriter(cache).Write(recipe, made, folder, Path.GetFileName(recipePath));
            Console.WriteLine($"{made.Count} files, {made.Sum(m => m.Bytes.Length) / 1e6:0.00} MB, in {folder}");
            foreach (var piece in recipe.Pieces)
            {
                // Builds the layers as nested JSON arrays, for instance
                // [["a.wav"],["b.wav","c.wav"]] for a soft layer of one take and a hard layer of
                // two.
                var layers = string.Join(",", piece.Layers.Select(l => "[" + string.Join(",", l.Select(t => $"\"{t.File}\"")) + "]"));
                Console.WriteLine($"  {piece.Piece}: \"layers\": [{layers}]");
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Searches upwards from the current folder first, then from the program's own folder, so a
    /// checkout the user stands in wins over the one the program was built in.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drums.sln")))
                return dir.FullName;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drums.sln")))
                return dir.FullName;
        }

        throw new SoundToolException("run inside the repository (no Drums.sln above the current folder)");
    }

    /// <summary>
    /// An option takes the next argument as its value, even one that itself starts with "--", and a
    /// repeated option keeps the last value. "make K --cache D" gives the words make and K, and
    /// cache = D.
    /// </summary>
    private static (List<string> Words, Dictionary<string, string> Options) Split(string[] args)
    {
        var words = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                    throw new SoundToolException($"{args[i]} needs a value");
                // The key is evaluated before ++i moves on to the value, so the loop then
                // continues after both.
                options[args[i][2..]] = args[++i];
            }
            else
            {
                words.Add(args[i]);
            }
        }

        return (words, options);
    }

    private static int Fail(string message, int status = 2)
    {
        Console.Error.WriteLine(message);
        return status;
    }
}
