namespace Drums.SoundTool;

/// <summary>One finished sound file: its bytes and what it measures once decoded again.</summary>
internal sealed record MadeFile(
    PieceRecipe Piece,
    int Layer,
    int Take,
    TakeRecipe Recipe,
    byte[] Bytes,
    double PeakDb,
    int Frames,
    int Channels,
    double LoudnessDb);

/// <summary>
/// Makes a kit's sound files from its recipe: render, cut, keep stereo where the source has
/// it, level each piece so its hardest take peaks where the recipe says, encode, measure.
/// Nothing here reads a clock or a random number, so the same sources give the same bytes.
/// </summary>
internal sealed class KitMaker(SourceCache cache, TextWriter log)
{
    /// <summary>No take may peak above this, OGG's small overshoot included.</summary>
    public const double CeilingDb = -0.3;

    public List<MadeFile> Make(Recipe recipe, string work, string? spectrograms)
    {
        var raw = new Renderer(cache, work).RenderAll(recipe.Takes);
        var made = new List<MadeFile>();
        foreach (var piece in recipe.Pieces)
        {
            var cut = piece.Takes.ToDictionary(t => t, t => Shaper.Channels(Shaper.Cut(raw[t], t.File, piece.DiedDb), piece.Channels));
            // One gain for the whole piece, so its layers keep the dynamics they were recorded with.
            var loudest = piece.Layers[^1].MaxBy(t => cut[t].Peak() * Shaper.Db(t.GainDb))!;
            var gain = Shaper.Db(piece.PeakDb) / (cut[loudest].Peak() * Shaper.Db(loudest.GainDb));
            if (loudest.IsOgg)
            {
                // Vorbis moves a hit's peak (a cymbal's loses a dB with its top octave), so the
                // level is set on what the file decodes to: one trial encode of the loudest take.
                var trial = cut[loudest].Slice(0, cut[loudest].Frames);
                Shaper.Scale(trial, gain * Shaper.Db(loudest.GainDb));
                var decodedPeak = OggEncoder.Decode(OggEncoder.Encode(trial, loudest.File, work), loudest.File, work).Peak();
                gain *= Shaper.Db(piece.PeakDb) / decodedPeak;
            }

            for (var li = 0; li < piece.Layers.Length; li++)
            {
                for (var ti = 0; ti < piece.Layers[li].Length; ti++)
                {
                    var take = piece.Layers[li][ti];
                    var sound = cut[take];
                    Shaper.Scale(sound, gain * Shaper.Db(take.GainDb));
                    var bytes = take.IsOgg ? OggEncoder.Encode(sound, take.File, work) : Wav.Encode16(sound);
                    var decoded = take.IsOgg ? OggEncoder.Decode(bytes, take.File, work) : Wav.Parse(bytes);
                    var peakDb = Shaper.ToDb(decoded.Peak());
                    if (peakDb > CeilingDb)
                        throw new SoundToolException($"{take.File} peaks at {peakDb:0.00} dBFS, above {CeilingDb} dBFS; lower the piece's peakDb or the take's gainDb");
                    made.Add(new MadeFile(piece, li + 1, ti + 1, take, bytes, peakDb, decoded.Frames, decoded.ChannelCount, Loudness(decoded)));
                    log.WriteLine($"{take.File,-22} {decoded.Seconds,6:0.000} s {decoded.ChannelCount} ch peak {peakDb,6:0.00} dBFS {bytes.Length,8} bytes");
                    if (spectrograms is not null)
                        Spectrograms.Write(raw[take], decoded, take, spectrograms, work);
                }
            }
        }

        return made;
    }

    /// <summary>RMS over the first 200 ms, the part of a hit the ear weighs: the kit's balance.</summary>
    internal static double Loudness(Sound s)
    {
        var frames = Math.Min(s.Frames, s.SampleRate / 5);
        double sum = 0;
        foreach (var c in s.Channels)
        {
            for (var i = 0; i < frames; i++)
                sum += (double)c[i] * c[i];
        }

        return frames == 0 ? double.NegativeInfinity : 10 * Math.Log10(sum / (frames * s.ChannelCount) + 1e-30);
    }
}
