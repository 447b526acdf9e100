/*
 * Defines the classic kit as data: file names paired with delegates that build a voice from fixed
 * numbers and render it to samples. Building the list synthesises nothing; work starts when
 * KitSound.RenderWav invokes a delegate, which Program.Main does for each entry before writing the
 * WAV. The delegates make a new voice on every call, so no voice object carries over from one
 * render to the next. The square banks are shared read-only input to the cymbal voices; both
 * hi-hats use the same bank, so they differ in envelope, filtering, noise and length but not in
 * partials.
 */
using Drums.SoundGen.Voices;

namespace Drums.SoundGen;

/// <summary>The fourteen sounds of the classic kit, tuned here.</summary>
internal static class ClassicKit
{
    // Inharmonic square banks: ratios chosen so no two partials share a simple interval.
    private static readonly double[] HatSquares = [297.2, 414.6, 527.9, 563.3, 739.1, 871.4];
    /// <summary>
    /// CymbalVoice divides the summed squares by the bank's length, so each of these ten weighs 0.1
    /// and adding a partial does not by itself raise the metal level against the noise. Position
    /// matters too: index k starts at phase k * 0.618034, so reordering changes the samples.
    /// </summary>
    private static readonly double[] CrashSquares = [251.3, 343.9, 379.7, 468.2, 556.8, 601.5, 717.4, 803.9, 947.3, 1109.6];
    /// <summary>
    /// These lie far below the ride's 5000 Hz high-pass, so mostly upper harmonics are heard: for
    /// 331.7 Hz the first odd harmonic above the cutoff is the 17th, at 5638.9 Hz. The pitched ping
    /// comes from the separate Bell partials, which bypass that filter.
    /// </summary>
    private static readonly double[] RideSquares = [331.7, 457.1, 512.6, 683.8, 771.2, 929.5];
    /// <summary>
    /// Seven partials, each weighted 1/7 before the band-pass.
    /// </summary>
    private static readonly double[] SplashSquares = [402.7, 533.4, 618.1, 742.9, 893.6, 1027.3, 1188.2];

    /// <summary>
    /// List order is the order of writing, and a repeated file name would overwrite the earlier
    /// sound. Cymbal levels only set the balance within a sound, because Synth.Finish scales the
    /// peak to -1 dBFS. BrightStartHz and BrightEndHz must stay below 24000, half the sample rate,
    /// or Biquad throws.
    /// </summary>
    public static IReadOnlyList<KitSound> Sounds { get; } =
    [
        new("Kick.wav", () => new KickVoice(
            StartHz: 160, BodyHz: 50, GlideTau: 0.04, DecayTau: 0.17, Drive: 1.6,
            ClickLevel: 0.35, ClickHz: 3200, ClickTau: 0.0035, Seconds: 0.8, Seed: 0x4B49434Bu).Render()),
        new("ExtraKick.wav", () => new KickVoice(
            StartHz: 200, BodyHz: 61, GlideTau: 0.026, DecayTau: 0.13, Drive: 2.4,
            ClickLevel: 0.5, ClickHz: 4200, ClickTau: 0.003, Seconds: 0.65, Seed: 0x45584B31u).Render()),
        new("Snare.wav", () => new SnareVoice(
            LowModeHz: 180, HighModeHz: 330, ToneTau: 0.07, WireTau: 0.13, WireLevel: 1.2,
            Seconds: 0.55, Seed: 0x534E4152u).Render()),
        new("Tom1.wav", () => new TomVoice(BodyHz: 196, StartRatio: 1.45, GlideTau: 0.05, DecayTau: 0.17, Seconds: 0.8, Seed: 0x544F4D31u).Render()),
        new("Tom2.wav", () => new TomVoice(BodyHz: 155, StartRatio: 1.45, GlideTau: 0.055, DecayTau: 0.2, Seconds: 0.9, Seed: 0x544F4D32u).Render()),
        new("Tom3.wav", () => new TomVoice(BodyHz: 123, StartRatio: 1.45, GlideTau: 0.06, DecayTau: 0.24, Seconds: 1.0, Seed: 0x544F4D33u).Render()),
        new("FloorTom.wav", () => new TomVoice(BodyHz: 87, StartRatio: 1.5, GlideTau: 0.07, DecayTau: 0.3, Seconds: 1.25, Seed: 0x464C4F52u).Render()),
        new("HiHatOpen.wav", () => new CymbalVoice
        {
            SquareHz = HatSquares, MetalLevel = 1.0, NoiseLevel = 0.25, MetalBandHz = 10000, HighPassHz = 7000,
            BrightStartHz = 18000, BrightEndHz = 11000, BrightTau = 0.4,
            FastLevel = 0.35, FastTau = 0.03, DecayTau = 0.3, Seconds = 1.0, FadeSeconds = 0.25, Seed = 0x4848_4F50u,
        }.Render()),
        new("HiHatClosed.wav", () => new CymbalVoice
        {
            SquareHz = HatSquares, MetalLevel = 1.0, NoiseLevel = 0.3, MetalBandHz = 10000, HighPassHz = 7500,
            BrightStartHz = 17000, BrightEndHz = 12000, BrightTau = 0.1,
            FastLevel = 0.5, FastTau = 0.01, DecayTau = 0.035, Seconds = 0.22, FadeSeconds = 0.06, Seed = 0x4848_434Cu,
        }.Render()),
        new("Crash.wav", () => new CymbalVoice
        {
            SquareHz = CrashSquares, MetalLevel = 1.0, NoiseLevel = 0.45, MetalBandHz = 6500, MetalBandQ = 0.5, HighPassHz = 3800,
            BrightStartHz = 19000, BrightEndHz = 7500, BrightTau = 1.0,
            FastLevel = 0.4, FastTau = 0.1, DecayTau = 0.75, Seconds = 2.6, FadeSeconds = 0.45, Seed = 0x43524153u,
        }.Render()),
        new("Ride.wav", () => new CymbalVoice
        {
            SquareHz = RideSquares, MetalLevel = 1.0, NoiseLevel = 0.2, MetalBandHz = 7500, MetalBandQ = 0.6, HighPassHz = 5000,
            BrightStartHz = 16000, BrightEndHz = 9000, BrightTau = 1.2,
            FastLevel = 0.3, FastTau = 0.06, DecayTau = 0.9, Seconds = 2.8, FadeSeconds = 0.5, Seed = 0x52494445u,
            Bell =
            [
                new(742, 0.06, 0.45), new(1873, 0.08, 0.4), new(3147, 0.12, 0.35), new(4329, 0.09, 0.3), new(5683, 0.05, 0.25),
            ],
        }.Render()),
        new("BigSplash.wav", () => new CymbalVoice
        {
            SquareHz = SplashSquares, MetalLevel = 1.0, NoiseLevel = 0.4, MetalBandHz = 9000, MetalBandQ = 0.6, HighPassHz = 5500,
            BrightStartHz = 20000, BrightEndHz = 11000, BrightTau = 0.5,
            FastLevel = 0.35, FastTau = 0.05, DecayTau = 0.3, Seconds = 1.3, FadeSeconds = 0.3, Seed = 0x53504C53u,
        }.Render()),
        new("Cowbell.wav", () => new CowbellVoice(LowHz: 545, HighHz: 815, BandHz: 900, RingTau: 0.09, Seconds: 0.45).Render()),
        new("Sticks.wav", () => new SticksVoice(ResonanceHz: 2500, ToneHz: 1900, Seconds: 0.16, Seed: 0x53544B53u).Render()),
    ];
}
