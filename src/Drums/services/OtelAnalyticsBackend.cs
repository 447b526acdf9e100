using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Drums.Services;

/// <summary>
/// Events as OpenTelemetry log records named after the event: always to the events file in the
/// data directory, and to an OTLP collector as well when the user names one with the standard
/// variables. Both exporters run behind batch processors, on threads of their own.
/// </summary>
internal sealed class OtelAnalyticsBackend : IAnalyticsBackend
{
    public const string Category = "Drums.Analytics";

    // The time an event was logged, for the record made from it on this thread: events held
    // before the check finished keep their own time.
    [ThreadStatic]
    private static DateTime? t_eventTime;

    private readonly ILoggerFactory _factory;
    private readonly ILogger _logger;
    private readonly BatchLogRecordExportProcessor _file;
    private readonly BatchLogRecordExportProcessor? _collector;

    public OtelAnalyticsBackend(Stream eventsFile, int fileDelayMilliseconds, OtlpCollector? collector)
    {
        _file = new BatchLogRecordExportProcessor(new JsonLinesLogExporter(eventsFile),
            maxQueueSize: 2048, scheduledDelayMilliseconds: fileDelayMilliseconds, exporterTimeoutMilliseconds: 30000, maxExportBatchSize: 512);
        if (collector is { } c)
        {
            // The options read the other standard variables (headers, timeout) from the process.
            var options = new OtlpExporterOptions { Endpoint = c.Endpoint, Protocol = c.Protocol };
            _collector = new BatchLogRecordExportProcessor(new OtlpLogExporter(options));
        }

        _factory = LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            builder.AddOpenTelemetry(o =>
            {
                o.IncludeFormattedMessage = true;
                o.IncludeScopes = false;
                // No instance id: the records carry the app's name and nothing that tells runs or users apart.
                o.SetResourceBuilder(ResourceBuilder.CreateDefault().AddService("drums", autoGenerateServiceInstanceId: false));
                o.AddProcessor(new EventTimeProcessor());
                o.AddProcessor(_file);
                if (_collector is not null)
                    o.AddProcessor(_collector);
            });
        });
        _logger = _factory.CreateLogger(Category);
    }

    public void Emit(string name, DateTime utcTime)
    {
        t_eventTime = utcTime;
        try
        {
            _logger.Log(LogLevel.Information, new EventId(0, name), name, null, static (state, _) => state);
        }
        finally
        {
            t_eventTime = null;
        }
    }

    public bool Flush(int milliseconds)
    {
        var file = _file.ForceFlush(milliseconds);
        var collector = _collector?.ForceFlush(milliseconds) ?? true;
        return file && collector;
    }

    /// <summary>Writes out what is left and closes the file. A collector that does not answer
    /// gets one second, so quitting never waits long for the network.</summary>
    public void Dispose()
    {
        _file.Shutdown(3000);
        _collector?.Shutdown(1000);
        _factory.Dispose();
    }

    /// <summary>Runs first, on the logging thread, before the batch processors take the record.</summary>
    private sealed class EventTimeProcessor : BaseProcessor<LogRecord>
    {
        public override void OnEnd(LogRecord data)
        {
            if (t_eventTime is { } time)
                data.Timestamp = time;
        }
    }
}
