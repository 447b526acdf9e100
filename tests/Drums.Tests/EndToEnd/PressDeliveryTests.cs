using System.Globalization;

namespace Drums.Tests.EndToEnd;

/// <summary>Presses far shorter than a drawn frame still reach the app, each once.</summary>
public sealed class PressDeliveryTests
{
    [XvfbFact]
    public void Every_short_press_is_delivered_once()
    {
        const int presses = 20;
        using var x = XvfbServer.Start();
        using var app = AppProcess.Start(x.Display, "--trace-input");
        app.WaitForWindow(TimeSpan.FromSeconds(30));
        Assert.True(app.WaitForLog("First frame drawn", TimeSpan.FromSeconds(30)), "No frame was drawn.\n" + app.Stderr);

        // An empty spot of the start menu, away from its buttons; each press is held 8 ms,
        // half a frame at 60 frames a second, so a loop polling once a frame would miss some.
        var args = new List<string> { "mousemove", "--sync", "--window", app.WindowId!, "120", "120" };
        for (var i = 0; i < presses; i++)
            args.AddRange(new[] { "mousedown", "1", "sleep", "0.008", "mouseup", "1", "sleep", "0.05" });
        app.Tool(TimeSpan.FromSeconds(30), "xdotool", args.ToArray());

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        string[] traces;
        do
        {
            Thread.Sleep(50);
            traces = app.LogLines().Where(l => l.Contains("Input trace: pointer down", StringComparison.Ordinal)).ToArray();
        }
        while (traces.Length < presses && DateTime.UtcNow < deadline);

        Assert.Equal(presses, traces.Length);
        // y up: 120 px below the window's top is 600 px above its bottom.
        Assert.All(traces, t => Assert.Contains("pointer down at 120,600", t));
        Assert.Equal(traces.Length, traces.Select(t => long.Parse(t.Split(' ').Last(), CultureInfo.InvariantCulture)).Distinct().Count());
    }
}
