/*
 * Finds out which types a running scene allocates and which graphics allocate while drawing. Run
 * takes its scene and activity from the PROBE environment variable, lets the scene settle for 300
 * frames, then has the nested listener count runtime allocation events over 3,000 more. Afterwards
 * it draws each graphic on its own, and last prints the counts gathered earlier.
 */
using System.Diagnostics.Tracing;
namespace Drums.Bench;

public sealed class AllocProbe : IBench
{
    public string Name => "zzprobe";

    private sealed class L : EventListener
    {
        public readonly Dictionary<string, long> Types = new();
        public bool On;
        /// <summary>
        /// The base constructor can call this for sources that already exist; Types is ready by
        /// then because C# runs field initialisers before the base constructor.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource s)
        {
            if (s.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x200001);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName is null || !(e.EventName.StartsWith("GCAllocationTick") || e.EventName.StartsWith("GCSampled"))) return;
            // The key is the event name, a space and the type name; Run later matches types on
            // that suffix, so the space matters.
            var name = e.EventName + " " + (e.PayloadNames!.Contains("TypeName") ? e.Payload![e.PayloadNames!.IndexOf("TypeName")]?.ToString() : string.Join(",", e.PayloadNames));
            // Events arrive on whichever thread raised them, hence the lock. The value counts
            // events, not bytes or objects.
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public void Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var a = Environment.GetEnvironmentVariable("PROBE")!.Split(' ');
        var s = new FrameAllocScene(a[1], a[0]);
        if (a[2] == "strike") s.StrikeAll(a[0], 20);
        if (a[2] == "lesson") s.StartLesson();
        if (a[2] == "volume") s.ShowVolumes();
        if (a[2] == "record") { s.StartMetronome(); s.StartRecording(); s.StrikeAll(a[0], 20); }
        s.Run(300);
        using var l = new L();
        l.On = true;
        s.Run(3000);
        l.On = false;
        var rec = new Drums.Platform.Loop.FrameRecorder(Drums.Platform.UI.HeadlessTextMeasurer.Instance.Measure);
        rec.Begin(new System.Numerics.Vector2(1280, 720));
        // Only the third pass reports, so what a graphic allocates once, on its first draws, stays
        // out.
        for (var pass = 0; pass < 3; pass++)
        foreach (var g in s.Runtime.FindComponents<Drums.Platform.UI.Graphic>())
        {
            rec.Begin(new System.Numerics.Vector2(1280, 720));
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            g.Draw(rec, g.WorldRect);
            var b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b1 > 0 && pass == 2) Console.WriteLine($"  draw {g.GetType().Name} on {g.SceneObject.Name}: {b1}");
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Drums")))
            foreach (var t in asm.GetTypes().Where(t => l.Types.Keys.Any(k => k.EndsWith(" " + t.Name))))
                Console.WriteLine($"  {t.FullName}: {string.Join(",", t.GetFields().Select(f => f.Name + ":" + f.FieldType.Name))}");
        foreach (var (k, v) in l.Types.OrderByDescending(p => p.Value).Take(40))
            Console.WriteLine($"{v,6} {k}");
    }
}
