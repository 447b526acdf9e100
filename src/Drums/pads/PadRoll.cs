using Drums.Platform.Scenes;
using Drums.Play;

namespace Drums.Pads;

/// <summary>
/// A held piece's roll: the press strikes at once, and while it is held a repeating timer
/// strikes again every period, so each stroke is a strike of its own on the pad's road and
/// lands on its exact due frame, however the frames fall. The strokes alternate hands, the
/// second a little softer, as a drummer's do, so a roll does not sound like a machine. Letting
/// go, or the piece being hidden (its view switched away), ends the roll.
/// </summary>
public sealed class PadRoll : Component
{
    public PadSoundSource pad = null!;

    public RollSpeed speed = null!;

    /// <summary>The other hand's strokes, against the leading hand's velocity.</summary>
    public const float OtherHand = 0.85f;

    private HitSource _source;
    private int _holds;
    private int _strokes;

    public bool Rolling => _holds > 0;

    /// <summary>A press by pointer or key; a second press while held (the other hand) adds to it.</summary>
    public void Hold(HitSource source)
    {
        _holds++;
        if (_holds > 1)
            return;
        _source = source;
        _strokes = 0;
        // A press that does not sound (edit mode takes hold of the piece, or it is switched
        // off or held back by the lesson) does not roll either.
        if (!pad.Strike(pad.m_velocity, source))
            return;
        var period = speed.Period;
        InvokeRepeating(nameof(stroke), period, period);
    }

    public void Release()
    {
        if (_holds == 0)
            return;
        _holds--;
        if (_holds == 0)
            CancelInvoke(nameof(stroke));
        pad.unSelect();
    }

    /// <summary>One stroke of the roll, called by the timer.</summary>
    public void stroke()
    {
        if (pad.m_button is { ActiveInHierarchy: false })
        {
            _holds = 0;
            CancelInvoke(nameof(stroke));
            return;
        }

        _strokes++;
        pad.Strike(_strokes % 2 == 1 ? pad.m_velocity * OtherHand : pad.m_velocity, _source);
    }
}
