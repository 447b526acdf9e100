namespace Drums.Platform.Audio;

/// <summary>Brings decoded audio into the mixer's format: stereo, 48 kHz, float. The decoder's
/// array is the decoder's no more: it may become the clip's own.</summary>
public static class ClipConverter
{
    public static float[] ToMixerFormat(in DecodedAudio audio)
    {
        if (audio.Channels < 1)
            throw new ClipDecodeException($"it has {audio.Channels} channels");
        if (audio.SampleRate <= 0)
            throw new ClipDecodeException($"its sample rate is {audio.SampleRate}");

        // A stereo file at the mixer's rate is already in its format: the decoder's array is kept
        // rather than copied, which spares the collector a large array a file while kits decode.
        if (audio.Channels == 2 && audio.SampleRate == Mixer.SampleRate && audio.Samples.Length % 2 == 0)
            return audio.Samples;

        var frames = audio.Samples.Length / audio.Channels;
        var stereo = new float[frames * 2];
        var src = audio.Samples;
        if (audio.Channels == 1)
        {
            for (var i = 0; i < frames; i++)
                stereo[i * 2] = stereo[i * 2 + 1] = src[i];
        }
        else
        {
            // More than two channels: keep the front pair, which is what a drum sample carries.
            var ch = audio.Channels;
            for (var i = 0; i < frames; i++)
            {
                stereo[i * 2] = src[i * ch];
                stereo[i * 2 + 1] = src[i * ch + 1];
            }
        }

        return audio.SampleRate == Mixer.SampleRate
            ? stereo
            : Resampler.Convert(stereo, 2, audio.SampleRate, Mixer.SampleRate);
    }
}
