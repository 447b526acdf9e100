namespace Drums.Platform.Prefs;

internal enum PrefKind : byte
{
    Int,
    Float,
    Text,
}

/// <summary>
/// One stored value. A float is kept as its 32-bit pattern so that every NaN payload and -0
/// survive the file; a struct so the map holds no boxes and a read allocates nothing.
/// </summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly int Bits;
    public readonly string? Text;

    private PrefValue(PrefKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, null);

    public static PrefValue OfFloat(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PrefValue OfFloatBits(int bits) => new(PrefKind.Float, bits, null);

    public static PrefValue OfText(string value) => new(PrefKind.Text, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public bool Equals(PrefValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Bits, Text is null ? 0 : StringComparer.Ordinal.GetHashCode(Text));

    public override string ToString() => Kind switch
    {
        PrefKind.Int => $"int {Bits}",
        PrefKind.Float => $"float 0x{Bits:X8}",
        _ => $"text ({Text!.Length} chars)",
    };
}
