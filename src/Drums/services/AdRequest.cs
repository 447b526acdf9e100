namespace Drums.Services;

/// <summary>What a banner view is asked to load: the request's extra parameters and nothing
/// else ("npa" = "1" asks for an ad that is not personalised; house banners never are).</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        /// <summary>Adds (or replaces) one extra parameter.</summary>
        public Builder AddExtra(string key, string value)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            ArgumentNullException.ThrowIfNull(value);
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>The event data of a failed load: the layer's message text, which may be missing.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string? Message { get; init; }
}
