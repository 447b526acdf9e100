using Drums.Platform.Input;
using Drums.Platform.Prefs;

namespace Drums.Platform;

/// <summary>
/// Everything a component reaches as a platform, gathered in one object that the host (or a
/// test) builds, so nothing is a static facade that tests cannot replace.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(DebugLog log, IPreferenceStore prefs, IInput input)
    {
        Log = log;
        Prefs = prefs;
        Input = input;
    }

    public DebugLog Log { get; }

    public IPreferenceStore Prefs { get; }

    public IInput Input { get; }

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    public IAppControl App { get; set; } = new HeadlessAppControl();

    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    /// <summary>Services added by later layers (audio, UI), looked up by type.</summary>
    private readonly Dictionary<Type, object> _extra = new();

    public void Add<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The platform has no {typeof(T).Name}.");
}
