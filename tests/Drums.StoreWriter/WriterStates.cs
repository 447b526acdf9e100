using System.Text;
using Drums.Platform.Prefs;

namespace Drums.StoreWriter;

/// <summary>
/// The states the writer goes through. State k is reached by three writes in this order:
/// "n" = k, then "f" = <see cref="FloatOf"/>(k), then "p" = <see cref="Payload"/>(k), so any
/// snapshot of the map is state k with none, one or all of its later writes done.
/// </summary>
public static class WriterStates
{
    private static readonly string[] Alphabet = ["a", "b", "\"", "\\", "\n", "\t", "é", "€", "😀", "z"];

    /// <summary>One write of the sequence; <see cref="EndsState"/> on the last write of a state.</summary>
    public readonly record struct Write(Action<IPreferenceStore> Apply, bool EndsState);

    /// <summary>
    /// The writes that follow a stored "n" = <paramref name="k"/>. A kill can fall between the
    /// writes of one state, so state k is finished first (rewriting a value already there costs
    /// nothing); starting state k + 1 on top of it would leave "p" two states behind.
    /// </summary>
    public static IEnumerable<Write> WritesFrom(int k)
    {
        if (k > 0)
        {
            var current = k;
            yield return new Write(s => s.SetFloat("f", FloatOf(current)), false);
            yield return new Write(s => s.SetString("p", Payload(current)), true);
        }

        while (true)
        {
            var next = ++k;
            yield return new Write(s => s.SetInt("n", next), false);
            yield return new Write(s => s.SetFloat("f", FloatOf(next)), false);
            yield return new Write(s => s.SetString("p", Payload(next)), true);
        }
    }

    /// <summary>A scrambled bit pattern, so NaNs with payloads and subnormals come up too.</summary>
    public static float FloatOf(int k) => BitConverter.Int32BitsToSingle(unchecked((int)((uint)k * 2654435761u)));

    /// <summary>About 30,000 characters derived from k, with quotes, escapes, non-ASCII and emoji.</summary>
    public static string Payload(int k)
    {
        var text = new StringBuilder(30_100);
        text.Append(k).Append(':');
        for (var i = 0; text.Length < 30_000; i++)
            text.Append(Alphabet[(k + i) % Alphabet.Length]);
        return text.ToString();
    }
}
