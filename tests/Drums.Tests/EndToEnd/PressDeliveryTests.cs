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
        List<PointerTrace> traces;
        do
        {
            Thread.Sleep(50);
            traces = app.Traces();
        }
        while (traces.Count(t => !t.Down) < presses && DateTime.UtcNow < deadline);

        // Each press once: downs and ups alternate, twenty of each (several may share a poll
        // after a stall, so their poll stamps need not differ).
        Assert.Equal(presses, traces.Count(t => t.Down));
        Assert.Equal(Enumerable.Range(0, presses * 2).Select(i => i % 2 == 0), traces.Select(t => t.Down));
        // y up: 120 px below the window's top is 600 px above its bottom.
        Assert.All(traces, t => Assert.Equal(new System.Numerics.Vector2(120, 600), t.Position));
    }
}
