namespace Drums.Platform.Audio;

/// <summary>Brings decoded audio into the mixer's format: stereo, 48 kHz, float.</summary>
public static class ClipConverter
{
    public static float[] ToMixerFormat(in DecodedAudio audio)
    {
        if (audio.Channels < 1)
            throw new ClipDecodeException($"it has {audio.Channels} channels");
        if (audio.SampleRate <= 0)
            throw new ClipDecodeException($"its sample rate is {audio.SampleRate}");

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
