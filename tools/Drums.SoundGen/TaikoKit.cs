using Drums.SoundGen.Voices;

namespace Drums.SoundGen;

/// <summary>
/// The taiko kit's synthesised sounds: the tight small drum, the wooden rim strokes and the
/// hand gong, which no permissive recording has. The big drums' heads are recordings; these
/// were tuned beside them: the rim click sits in the band where the recorded drum's stick
/// attack is, the small drum more than an octave above the big drum's boom.
/// </summary>
internal static class TaikoKit
{
    // Thick cowhide laced tight: few modes, dying fast, with a hard stick crack.
    private static readonly Mode[] TightHead =
    [
        new(1.0, 1.0, 0.11), new(1.59, 0.6, 0.07), new(2.14, 0.45, 0.05), new(2.65, 0.3, 0.035), new(3.16, 0.2, 0.025),
    ];

    // Seasoned hardwood: a short knock with two clear modes.
    private static readonly Mode[] Wood = [new(1.0, 1.0, 0.03), new(2.71, 0.6, 0.018), new(5.15, 0.3, 0.01)];

    // A small thick brass dish struck with a horn beater: a bright, clanging ring.
    private static readonly Mode[] Gong =
    [
        new(1.0, 0.6, 0.5), new(1.52, 0.9, 0.45), new(2.26, 1.0, 0.38), new(2.83, 0.6, 0.3), new(3.67, 0.45, 0.22), new(4.41, 0.3, 0.16),
    ];

    public static IReadOnlyList<KitSound> Sounds { get; } =
    [
        new("Shime.wav", () => new ModalVoice
        {
            PitchHz = 410, Modes = TightHead, StartRatio = 1.06, GlideTau = 0.01, Drive = 1.4,
            NoiseLevel = 1.1, NoiseHz = 3200, NoiseQ = 0.8, NoiseTau = 0.006, Seconds = 0.85, FadeSeconds = 0.12, Seed = 0x5348_494Du,
        }.Render()),
        new("Ka.wav", () => new ModalVoice
        {
            PitchHz = 1180, Modes = Wood, NoiseLevel = 0.9, NoiseHz = 2600, NoiseQ = 2.0, NoiseTau = 0.005,
            Seconds = 0.3, FadeSeconds = 0.05, Seed = 0x4B41_5249u,
        }.Render()),
        new("ShimeKa.wav", () => new ModalVoice
        {
            PitchHz = 1520, Modes = Wood, NoiseLevel = 0.8, NoiseHz = 3400, NoiseQ = 2.0, NoiseTau = 0.004,
            Seconds = 0.3, FadeSeconds = 0.04, Seed = 0x5348_4B41u,
        }.Render()),
        new("Chan.wav", () => new ModalVoice
        {
            PitchHz = 1320, Modes = Gong, NoiseLevel = 0.6, NoiseHz = 5200, NoiseQ = 1.0, NoiseTau = 0.004,
            Seconds = 3.7, FadeSeconds = 0.35, Seed = 0x4348_414Eu,
        }.Render()),
        // The beater stays on the dish: the ring is stopped at once.
        new("Chiki.wav", () => new ModalVoice
        {
            PitchHz = 1320, Modes = [.. Gong.Select(m => m with { Tau = m.Tau * 0.08 })],
            NoiseLevel = 0.9, NoiseHz = 4800, NoiseQ = 1.0, NoiseTau = 0.006, Seconds = 0.4, FadeSeconds = 0.06, Seed = 0x4348_494Bu,
        }.Render()),
    ];
}
