namespace Drums.Services;

/// <summary>Where the analytics layer delivers events once its check has found it available.</summary>
internal interface IAnalyticsBackend : IDisposable
{
    /// <summary>Hands one event on without waiting for any file or network.</summary>
    void Emit(string name, DateTime utcTime);

    /// <summary>Waits up to <paramref name="milliseconds"/> for handed-on events to be written.</summary>
    bool Flush(int milliseconds);
}
