namespace Drums.Platform.Audio;

/// <summary>
/// The recorded sounds of one piece: layers from soft to hard, each holding one or more takes.
/// A strike's velocity (0 to 1) picks the layer: n layers split the range into n equal bands,
/// the top band the hardest. Within its band the level follows the square of the velocity
/// relative to the band's top, the curve a SoundFont applies to its own notes, so a layer
/// recorded at its band's top velocity meets its neighbours without a jump. Repeated strikes
/// of a layer walk through its takes in turn, so a fast roll does not repeat one recording.
/// Main thread only.
/// </summary>
public sealed class SoundSet
{
    private readonly AudioClip[][] _layers;
    private readonly int[] _nextTake;

    public SoundSet(IReadOnlyList<IReadOnlyList<AudioClip>> layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0)
            throw new ArgumentException("A sound set needs at least one layer.", nameof(layers));
        _layers = new AudioClip[layers.Count][];
        for (var i = 0; i < layers.Count; i++)
        {
            if (layers[i] is not { Count: > 0 } takes || takes.Any(t => t is null))
                throw new ArgumentException($"Layer {i + 1} of the sound set has no takes.", nameof(layers));
            _layers[i] = takes.ToArray();
        }

        _nextTake = new int[_layers.Length];
    }

    /// <summary>One layer of one take: the plain one-sound piece.</summary>
    public SoundSet(AudioClip clip)
        : this([new[] { clip ?? throw new ArgumentNullException(nameof(clip)) }])
    {
    }

    public int LayerCount => _layers.Length;

    public int TakeCount(int layer) => _layers[layer].Length;

    public AudioClip Take(int layer, int take) => _layers[layer][take];

    /// <summary>The clip for a strike at <paramref name="velocity"/> and the gain to play it
    /// at; moves that layer on to its next take. A gain of 0 (velocity 0 or not a number)
    /// means the strike makes no sound, and no take is used up.</summary>
    public (AudioClip Clip, float Gain) Next(float velocity)
    {
        var (layer, take, gain) = Pick(velocity);
        return (_layers[layer][take], gain);
    }

    /// <summary>As <see cref="Next"/>, by index, for callers that keep their own handle per
    /// take (the sound pool's ids).</summary>
    public (int Layer, int Take, float Gain) Pick(float velocity)
    {
        var v = Clamp(velocity);
        var layer = LayerFor(v, _layers.Length);
        var gain = GainFor(v, layer, _layers.Length);
        var take = _nextTake[layer];
        if (gain > 0)
            _nextTake[layer] = (take + 1) % _layers[layer].Length;
        return (layer, take, gain);
    }

    /// <summary>The layer index (0 the softest) for a velocity from 0 to 1.</summary>
    public static int LayerFor(float velocity, int layers)
    {
        var v = Clamp(velocity);
        if (v <= 0)
            return 0;
        // The small allowance keeps a velocity right on a band's top (1/3 in float) in that band.
        return Math.Clamp((int)MathF.Ceiling(v * layers - 1e-5f) - 1, 0, layers - 1);
    }

    /// <summary>The level of a strike at <paramref name="velocity"/> on <paramref name="layer"/>:
    /// 1 at the top of the layer's band, the square of the ratio below it.</summary>
    public static float GainFor(float velocity, int layer, int layers)
    {
        var top = (float)(layer + 1) / layers;
        var ratio = Math.Min(1f, Clamp(velocity) / top);
        return ratio * ratio;
    }

    private static float Clamp(float velocity) => float.IsNaN(velocity) ? 0f : Math.Clamp(velocity, 0f, 1f);
}
