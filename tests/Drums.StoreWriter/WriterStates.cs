using System.Text;

namespace Drums.StoreWriter;

/// <summary>
/// The states the writer goes through. State k is reached by three writes in this order:
/// "n" = k, then "f" = <see cref="FloatOf"/>(k), then "p" = <see cref="Payload"/>(k), so any
/// snapshot of the map is state k with none, one or all of its later writes done.
/// </summary>
public static class WriterStates
{
    private static readonly string[] Alphabet = ["a", "b", "\"", "\\", "\n", "\t", "é", "€", "😀", "z"];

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
