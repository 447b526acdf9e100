/*
 * Runs a small HTTP collector on the loopback address and checks what the analytics service
 * exports to it. The constructor starts the listener and the Serve loop, which stores each request
 * and answers 200; tests read the stored requests through Requests, and both sides take the same
 * lock. xUnit creates a new instance for each test, so each has its own listener and port. Bodies
 * are searched with ProtobufStrings, which needs no schema. One test uses a silent TCP listener
 * instead, to measure how long closing takes when no answer comes.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Drums.Services;

namespace Drums.Tests.Services;

/// <summary>Events sent to an OTLP collector that the user names: an HTTP endpoint of the
/// test's own on the loopback address.</summary>
public sealed class OtlpExportTests : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Filled by the Serve task and read by the test's thread, so access it only under a lock on
    /// the list.
    /// </summary>
    private readonly List<(string Path, string? Type, byte[] Body)> _requests = new();
    private readonly Task _serving;
    private readonly string _address;

    public OtlpExportTests()
    {
        (_listener, _address) = Listen();
        // Started last, because Serve reads _listener as soon as it runs.
        _serving = Task.Run(Serve);
    }

    /// <summary>An HTTP listener on a free loopback port; a port taken between the probe and
    /// the listener's start (other tests open connections meanwhile) is tried again.</summary>
    private static (HttpListener, string) Listen()
    {
        // The loop ends only by returning or throwing. Failed starts are retried for attempts 0 to
        // 9; on the eleventh the filter no longer matches and the exception reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            // An HttpListener prefix needs a definite port number, so a TcpListener on port 0 lets
            // the system choose a free one and is then stopped to release it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // HttpListener accepts only prefixes that end in a slash.
            var address = $"http://127.0.0.1:{port}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(address);
            try
            {
                listener.Start();
                return (listener, address);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task Serve()
    {
        // Bounded: a test run sends a handful of requests; the listener stops with the test.
        for (var i = 0; i < 100 && _listener.IsListening; i++)
        {
            HttpListenerContext context;
            // Dispose stops the listener while a wait is usually pending, which makes the wait
            // throw. That is the normal way out of this loop, not a failure.
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            // The request is stored before the response is sent, so once the exporter has its
            // answer the request is already visible to the test.
            lock (_requests)
                _requests.Add((context.Request.Url!.AbsolutePath, context.Request.ContentType, body.ToArray()));
            // An empty body is a valid protobuf message with no fields set, so the exporter can
            // read this as plain success.
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/x-protobuf";
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }

    private (string Path, string? Type, byte[] Body)[] Requests()
    {
        // Returns a copy, because Serve may add another request while the test goes through the
        // result.
        lock (_requests)
            return _requests.ToArray();
    }

    [Fact]
    public async Task With_the_endpoint_set_events_are_exported_over_otlp_and_still_written_to_the_file()
    {
        using var dir = new TempDirectory();
        // The variable holds only the base address, here without its closing slash; the exporter
        // adds the "/v1/logs" path that is asserted below.
        var env = new Hashtable { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = _address.TrimEnd('/') };
        var analytics = new AnalyticsService(new AnalyticsSetup { DataDirectory = dir.Path, Environment = env, FileDelayMilliseconds = 50 });
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());

        analytics.LogEvent("Start_menu");
        analytics.LogEvent(AnalyticsService.EventLogin);
        analytics.LogEvent("Drum_kit_full_master");
        Assert.True(analytics.Flush(10000), "the export did not finish");
        analytics.Dispose();

        var requests = Requests();
        Assert.NotEmpty(requests);
        Assert.All(requests, r => Assert.Equal(("/v1/logs", "application/x-protobuf"), (r.Path, r.Type)));
        var strings = requests.SelectMany(r => ProtobufStrings(r.Body)).ToList();
        var seen = string.Join(" | ", strings);
        // Contains on the list compares whole decoded fields, so a name buried inside a longer
        // text does not count. The full list goes into the failure message to show what did
        // arrive.
        foreach (var name in new[] { "Start_menu", "login", "Drum_kit_full_master", "drums", OtelAnalyticsBackend.Category })
            Assert.True(strings.Contains(name), $"'{name}' is not among the {requests.Length} requests' texts: {seen}");
        // One line for each of the three events: the export comes on top of the file and does not
        // replace it.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(dir.Path, "analytics", "events.jsonl")).Length);
    }

    [Fact]
    public async Task Without_the_endpoint_nothing_is_sent()
    {
        using var dir = new TempDirectory();
        var analytics = new AnalyticsService(new AnalyticsSetup { DataDirectory = dir.Path, Environment = new Hashtable(), FileDelayMilliseconds = 50 });
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
        // A name of its own: another test's exporter still retrying may reach this port once
        // its own listener has let it go, and that is no export of ours.
        var marker = $"Start_menu_{Guid.NewGuid():N}";
        analytics.LogEvent(marker);
        analytics.Flush();
        analytics.Dispose();

        // Gives a stray export time to arrive before its absence is asserted.
        await Task.Delay(100);
        Assert.DoesNotContain(Requests(), r => ProtobufStrings(r.Body).Contains(marker));
    }

    [Fact]
    public async Task A_collector_that_never_answers_holds_up_closing_for_about_a_second_and_the_file_is_still_written()
    {
        using var dir = new TempDirectory();
        // A bare TCP listener takes the connection but never sends an HTTP response, so the
        // exporter waits instead of being refused at once.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                // Accepted clients are kept in the list so their connections stay open; a closed
                // connection would end the exporter's wait early. Stopping the listener ends a
                // pending accept through the catch below.
                for (var i = 0; i < 10; i++)
                    accepted.Add(await silent.AcceptTcpClientAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var env = new Hashtable { ["OTEL_EXPORTER_OTLP_ENDPOINT"] = $"http://127.0.0.1:{port}" };
            var analytics = new AnalyticsService(new AnalyticsSetup { DataDirectory = dir.Path, Environment = env });
            Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
            analytics.LogEvent("Start_menu");

            var watch = System.Diagnostics.Stopwatch.StartNew();
            // There is no Flush before this, so Dispose alone has to write the file and give up on
            // the export, and only Dispose is timed.
            analytics.Dispose();

            // The exporter's own shutdown would wait five seconds; a generous bound below that.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3.5), $"closing took {watch.Elapsed.TotalSeconds:F1} s");
            Assert.Single(File.ReadAllLines(Path.Combine(dir.Path, "analytics", "events.jsonl")));
        }
        finally
        {
            silent.Stop();
            foreach (var c in accepted.ToArray())
                c.Dispose();
        }
    }

    /// <summary>Every length-delimited field of a protobuf message, at any depth, that reads
    /// as UTF-8 text: enough to find the event names without the OTLP schema.</summary>
    private static IEnumerable<string> ProtobufStrings(byte[] message)
    {
        var found = new List<string>();
        Walk(message, found, 0);
        return found;

        // Tries to read the bytes as a protobuf message and returns false where they cannot be
        // one. Texts found before that point stay in the list, and binary data that happens to be
        // valid UTF-8 is added too. The callers look only for particular names, so such extras do
        // no harm.
        static bool Walk(ReadOnlySpan<byte> data, List<string> found, int depth)
        {
            var i = 0;
            while (i < data.Length)
            {
                if (!Varint(data, ref i, out var key))
                    return false;
                // The low three bits of a key are the wire type and the rest is the field number,
                // which is not needed here. A key of 10 gives 10 & 7 = 2, a length-delimited
                // field.
                switch ((int)(key & 7))
                {
                    case 0:
                        if (!Varint(data, ref i, out _))
                            return false;
                        break;
                    case 1:
                        // A fixed 64-bit value. If this skips past the end, the loop stops and the
                        // final comparison returns false.
                        i += 8;
                        break;
                    case 5:
                        i += 4;
                        break;
                    case 2:
                        // The length is compared as an unsigned 64-bit number before the casts, so
                        // a huge value cannot overflow int or make Slice throw.
                        if (!Varint(data, ref i, out var length) || length > (ulong)(data.Length - i))
                            return false;
                        var field = data.Slice(i, (int)length);
                        i += (int)length;
                        // A field may be a nested message, a text, or read as both.
                        if (depth < 12)
                            Walk(field, found, depth + 1);
                        try
                        {
                            // This decoder throws on invalid bytes instead of putting in
                            // replacement characters, so a field that is not text is left out.
                            found.Add(new UTF8Encoding(false, true).GetString(field));
                        }
                        catch (DecoderFallbackException)
                        {
                        }

                        break;
                    // Group markers (3 and 4) and the undefined types 6 and 7 are taken as a sign
                    // that the bytes are not a message.
                    default:
                        return false;
                }
            }

            return i == data.Length;
        }

        // Reads a base-128 number, seven bits per byte with the lowest first; a set high bit means
        // another byte follows. The bytes 0xAC 0x02 give 44 + (2 << 7) = 300. Returns false when
        // the data ends early or a tenth byte still asks for more, and i has moved on even then.
        static bool Varint(ReadOnlySpan<byte> data, ref int i, out ulong value)
        {
            value = 0;
            for (var shift = 0; shift < 64 && i < data.Length; shift += 7)
            {
                var b = data[i++];
                value |= (ulong)(b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                    return true;
            }

            return false;
        }
    }
}
