using System.Numerics;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Tests.Kits;

/// <summary>
/// One of the app's own kits, from its folder with its real sounds, in the app's own scene list,
/// headless with the offline output. Every hit published is kept, so a test sees which pad each
/// press really struck and on which frame.
/// </summary>
internal sealed class BuiltInKitHarness : KitHarnessBase
{
    /// <param name="recordOutput">Whether the offline output keeps what it renders (a test of
    /// what a frame allocates must not see that list grow).</param>
    public BuiltInKitHarness(string folder, IPreferenceStore? prefs = null, bool recordOutput = true)
        // Room for a timer call that runs up to two frames late, as the desktop host allows.
        : base(Kit.Load(Kit.BuiltInFolder(folder)), AppScenes.CreateBuild(), prefs, new Vector2(1280, 720), scheduleDelayFrames: 1600, recordOutput: recordOutput)
    {
    }

    public GameController? Game => Runtime.Find("UI")?.GetComponent<GameController>();

    /// <summary>A point of the screen where the pointer reaches this pad and no other: found on
    /// a grid over its box, as drawn pieces and zones cover one another.</summary>
    public Vector2 StrikePoint(string pad) => StrikePoint(Host, Pad(pad).m_button!);

    public static Vector2 StrikePoint(HeadlessHost host, SceneObject button)
    {
        var rect = button.GetComponent<Graphic>()!.WorldRect;
        var events = host.Events;
        // Nearest the centre first, so the point is well inside the stroke's area.
        var best = (Found: false, At: Vector2.Zero, Distance: float.MaxValue);
        for (var i = 1; i < 24; i++)
        {
            for (var j = 1; j < 24; j++)
            {
                var at = rect.Min + rect.Size * new Vector2(i / 24f, j / 24f);
                if (events.Raycast(at) != button)
                    continue;
                var d = Vector2.DistanceSquared(at, rect.Center);
                if (d < best.Distance)
                    best = (true, at, d);
            }
        }

        return best.Found ? best.At : throw new InvalidOperationException($"{button.Name} cannot be reached by the pointer anywhere.");
    }

    public void Press(Vector2 at, double hold = 1.0 / 60)
    {
        Host.Input.PointerDown(at);
        Step();
        RunFor(hold);
        Host.Input.PointerUp(at);
        Step();
    }

    public void Key(Drums.Platform.Input.Key key, double hold = 1.0 / 60)
    {
        Host.Input.KeyDown(key);
        Step();
        RunFor(hold);
        Host.Input.KeyUp(key);
        Step();
    }

    /// <summary>Presses a button by pointer at its centre.</summary>
    public void Click(string path)
    {
        var target = Runtime.Find(path) ?? throw new InvalidOperationException($"No active object at {path}.");
        Press(target.GetComponent<Graphic>()!.WorldRect.Center);
    }
}
