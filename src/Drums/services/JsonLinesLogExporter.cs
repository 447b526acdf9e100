using System.Buffers;
using System.Text.Json;
using OpenTelemetry;
using OpenTelemetry.Logs;

namespace Drums.Services;

/// <summary>
/// Writes each event as one JSON line, {"time":"…","event":"…"}, to the events file. It runs
/// on the batch processor's own thread, so a slow disk holds up this thread and never the
/// frame that logged the event.
/// </summary>
internal sealed class JsonLinesLogExporter : BaseExporter<LogRecord>
{
    private readonly Stream _stream;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _json;

    public JsonLinesLogExporter(Stream stream)
    {
        _stream = stream;
        _json = new Utf8JsonWriter(_buffer);
    }

    public override ExportResult Export(in Batch<LogRecord> batch)
    {
        _buffer.ResetWrittenCount();
        foreach (var record in batch)
        {
            _json.Reset(_buffer);
            _json.WriteStartObject();
            _json.WriteString("time", DateTime.SpecifyKind(record.Timestamp, DateTimeKind.Utc));
            _json.WriteString("event", record.EventId.Name ?? record.FormattedMessage ?? "");
            _json.WriteEndObject();
            _json.Flush();
            _buffer.Write("\n"u8);
        }

        try
        {
            _stream.Write(_buffer.WrittenSpan);
            _stream.Flush();
            return ExportResult.Success;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            return ExportResult.Failure;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _json.Dispose();
            _stream.Dispose();
        }

        base.Dispose(disposing);
    }
}
