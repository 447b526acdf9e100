using OpenTelemetry.Exporter;

namespace Drums.Services;

/// <summary>
/// The OTLP collector a user names with the standard variables: OTEL_EXPORTER_OTLP_LOGS_ENDPOINT
/// (used as given) or OTEL_EXPORTER_OTLP_ENDPOINT (the logs path is added for http/protobuf),
/// and OTEL_EXPORTER_OTLP_LOGS_PROTOCOL or OTEL_EXPORTER_OTLP_PROTOCOL, "http/protobuf" (the
/// default, as OpenTelemetry's own rules for exporters have it) or "grpc".
/// </summary>
internal sealed record OtlpCollector(Uri Endpoint, OtlpExportProtocol Protocol)
{
    public const string EndpointVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";
    public const string LogsEndpointVariable = "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT";
    public const string ProtocolVariable = "OTEL_EXPORTER_OTLP_PROTOCOL";
    public const string LogsProtocolVariable = "OTEL_EXPORTER_OTLP_LOGS_PROTOCOL";

    /// <summary>The collector the environment names; null with no endpoint set. False when a
    /// variable is set to something unusable.</summary>
    public static bool TryRead(AnalyticsSetup setup, out OtlpCollector? collector)
    {
        collector = null;
        var protocolText = setup.Variable(LogsProtocolVariable) ?? setup.Variable(ProtocolVariable) ?? "http/protobuf";
        OtlpExportProtocol protocol;
        switch (protocolText)
        {
            case "http/protobuf": protocol = OtlpExportProtocol.HttpProtobuf; break;
            case "grpc": protocol = OtlpExportProtocol.Grpc; break;
            default: return false;
        }

        var logsEndpoint = setup.Variable(LogsEndpointVariable);
        var endpoint = logsEndpoint ?? setup.Variable(EndpointVariable);
        if (endpoint is null)
            return true;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return false;
        if (logsEndpoint is null && protocol == OtlpExportProtocol.HttpProtobuf)
            uri = new Uri(uri.AbsoluteUri.TrimEnd('/') + "/v1/logs");
        collector = new OtlpCollector(uri, protocol);
        return true;
    }
}
