using Drums.Platform.Scenes;
using Drums.Play;

namespace Drums.Art;

/// <summary>
/// Lights a piece up when it is struck: it listens to the run's hit channel, so every strike
/// that sounded flashes its piece whoever made it, and nothing else does.
/// </summary>
public sealed class StrikeFlash : Component
{
    private readonly Dictionary<string, PieceGraphic> _pieces = new(StringComparer.Ordinal);
    private IDisposable? _subscription;

    /// <summary>Scene data: the drawing that flashes for the pad named <paramref name="pad"/>.</summary>
    public void Add(string pad, PieceGraphic drawing) => _pieces[pad] = drawing;

    protected override void Start()
    {
        _subscription = HitChannel.Of(Services).Subscribe(OnHit);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void OnHit(HitRecord hit)
    {
        if (_pieces.TryGetValue(hit.Piece, out var drawing) && drawing.IsAlive)
            drawing.Strike();
    }
}
