using Drums.SoundGen.Voices;

namespace Drums.SoundGen;

/// <summary>
/// The nall kit's synthesised sounds: the two-headed barrel drum, the hand cymbals and the
/// tabla's dry "ke", which no permissive recording has whole. Tuned against the tabla recordings of the same kit: the bass
/// head sits near the bayan's 95 Hz, the treble head a fourth above the dayan's 280 Hz.
/// </summary>
internal static class NallKit
{
    // A plain membrane's modes (Bessel zeros), softened: the barrel's air makes them less clean than a tabla's.
    private static readonly Mode[] BassHead =
    [
        new(1.0, 1.0, 0.42), new(1.59, 0.45, 0.2), new(2.14, 0.25, 0.12), new(2.3, 0.2, 0.1), new(2.65, 0.12, 0.07),
    ];

    private static readonly Mode[] TrebleHead =
    [
        new(1.0, 1.0, 0.3), new(1.59, 0.55, 0.18), new(2.14, 0.4, 0.12), new(2.3, 0.3, 0.1), new(2.92, 0.2, 0.06), new(3.5, 0.12, 0.04),
    ];

    // Thick bell bronze: inharmonic, high and long; the pair's slight mistuning makes it shimmer.
    private static readonly Mode[] Cymbal =
    [
        new(1.0, 0.7, 0.75), new(1.47, 0.5, 0.65), new(2.09, 1.0, 0.6), new(2.56, 0.6, 0.45), new(3.18, 0.45, 0.45), new(3.9, 0.3, 0.3),
        new(4.43, 0.3, 0.25), new(5.07, 0.22, 0.2), new(5.81, 0.16, 0.15), new(6.62, 0.12, 0.1),
    ];

    public static IReadOnlyList<KitSound> Sounds { get; } =
    [
        new("NallBassOpen.wav", () => new ModalVoice
        {
            PitchHz = 96, Modes = BassHead, StartRatio = 1.18, GlideTau = 0.03, Drive = 1.3,
            NoiseLevel = 0.35, NoiseHz = 900, NoiseTau = 0.008, Seconds = 3.0, FadeSeconds = 0.25, Seed = 0x4E42_4F50u,
        }.Render()),
        // The palm presses the head after the strike: the ring slides up and holds.
        new("NallBassSlide.wav", () => new ModalVoice
        {
            PitchHz = 92, Modes = BassHead, StartRatio = 1.1, GlideTau = 0.03, Drive = 1.3,
            BendRatio = 1.55, BendDelay = 0.06, BendRise = 0.32, BendFallTau = 1.5,
            NoiseLevel = 0.35, NoiseHz = 900, NoiseTau = 0.008, Seconds = 3.0, FadeSeconds = 0.25, Seed = 0x4E42_534Cu,
        }.Render()),
        // Struck and held down: the head stops almost at once.
        new("NallBassMute.wav", () => new ModalVoice
        {
            PitchHz = 104, Modes = [new(1.0, 1.0, 0.045), new(1.59, 0.5, 0.025), new(2.14, 0.3, 0.015)], StartRatio = 1.25, GlideTau = 0.015,
            Drive = 1.5, NoiseLevel = 0.6, NoiseHz = 700, NoiseQ = 0.6, NoiseTau = 0.012, Seconds = 0.45, FadeSeconds = 0.05, Seed = 0x4E42_4D55u,
        }.Render()),
        new("NallTrebleOpen.wav", () => new ModalVoice
        {
            PitchHz = 372, Modes = TrebleHead, StartRatio = 1.04, GlideTau = 0.01,
            NoiseLevel = 0.3, NoiseHz = 3000, NoiseTau = 0.005, Seconds = 2.2, FadeSeconds = 0.2, Seed = 0x4E54_4F50u,
        }.Render()),
        // Fingers on the edge: the fundamental barely sounds, the upper modes ring.
        new("NallTrebleRim.wav", () => new ModalVoice
        {
            PitchHz = 372,
            Modes = [new(1.0, 0.25, 0.15), new(1.59, 0.5, 0.2), new(2.14, 0.8, 0.22), new(2.92, 1.0, 0.18), new(3.5, 0.7, 0.14), new(4.23, 0.4, 0.1)],
            StartRatio = 1.02, GlideTau = 0.008,
            NoiseLevel = 0.4, NoiseHz = 5000, NoiseQ = 1.2, NoiseTau = 0.004, Seconds = 1.7, FadeSeconds = 0.2, Seed = 0x4E54_5249u,
        }.Render()),
        // A flat hand across the head: a crack of skin and a short, choked tone.
        new("NallTrebleSlap.wav", () => new ModalVoice
        {
            PitchHz = 390, Modes = [new(1.0, 0.8, 0.05), new(1.59, 0.5, 0.035), new(2.14, 0.4, 0.025), new(2.92, 0.3, 0.02)],
            StartRatio = 1.08, GlideTau = 0.006, Drive = 1.2,
            NoiseLevel = 2.2, NoiseHz = 2400, NoiseQ = 0.7, NoiseTau = 0.018, Seconds = 0.5, FadeSeconds = 0.08, Seed = 0x4E54_534Cu,
        }.Render()),
        // The tabla's dry bass stroke: the flat hand lands and stays, so the head only thumps.
        // The recordings of it stop short while still sounding; this one is tuned after them
        // (most energy at 120 to 150 Hz, up to 1 kHz, gone within 60 ms).
        new("TablaKe.wav", () => new ModalVoice
        {
            PitchHz = 132, Modes = [new(1.0, 1.0, 0.03), new(1.59, 0.6, 0.02), new(2.14, 0.45, 0.015), new(2.9, 0.35, 0.012), new(3.6, 0.25, 0.01)],
            StartRatio = 1.12, GlideTau = 0.01, Drive = 1.3,
            NoiseLevel = 0.8, NoiseHz = 700, NoiseQ = 0.6, NoiseTau = 0.012, Seconds = 0.3, FadeSeconds = 0.05, Seed = 0x5442_4B45u,
        }.Render()),
        new("ManjiraOpen.wav", () => new ModalVoice
        {
            PitchHz = 1860, Modes = Cymbal, PairDetune = 0.004,
            NoiseLevel = 0.8, NoiseHz = 8500, NoiseQ = 0.6, NoiseTau = 0.03, Seconds = 5.5, FadeSeconds = 0.4, Seed = 0x4D4A_4F50u,
        }.Render()),
        // Struck and pressed together: the ring is choked into a short "chik".
        new("ManjiraClosed.wav", () => new ModalVoice
        {
            PitchHz = 1860, Modes = [.. Cymbal.Select(m => m with { Tau = m.Tau * 0.06 })], PairDetune = 0.004,
            NoiseLevel = 1.0, NoiseHz = 6500, NoiseQ = 0.6, NoiseTau = 0.02, Seconds = 0.5, FadeSeconds = 0.08, Seed = 0x4D4A_434Cu,
        }.Render()),
    ];
}
