using System.Globalization;
using System.Numerics;
using Drums.Art;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// The judgement of a piece as it happens: a word over the piece ("PERFECT", "GOOD", "MISS")
/// with the strike's offset under it, that rises a little and fades. A ring round the piece in
/// the judgement's colour says the same at a glance.
/// </summary>
public sealed class JudgementBadge : Graphic
{
    public const double ShowSeconds = 0.75;

    public static readonly Color PerfectColor = new(86, 214, 130);
    public static readonly Color GoodColor = new(238, 190, 72);
    public static readonly Color MissColor = new(232, 86, 72);

    /// <summary>Draws a ring fitting a round piece, else a rounded box.</summary>
    public bool round = true;

    private double _shownAt = double.NegativeInfinity;
    private Judgement _judgement;
    private string _word = "";
    private string _detail = "";

    public JudgementBadge() => raycastTarget = false;

    /// <summary>What the badge says now (empty once it has faded), for tests and screenshots.</summary>
    public string Shown => Left > 0 ? _word : "";

    public string Detail => Left > 0 ? _detail : "";

    private float Left => SceneObject.Runtime is { } rt ? (float)Math.Clamp(1 - (rt.Time - _shownAt) / ShowSeconds, 0, 1) : 0;

    public static Color ColorOf(Judgement j) => j switch
    {
        Judgement.Perfect => PerfectColor,
        Judgement.Good => GoodColor,
        _ => MissColor,
    };

    public void Show(in JudgedHit hit)
    {
        _judgement = hit.Judgement;
        _word = hit.Judgement switch
        {
            Judgement.Perfect => "PERFECT",
            Judgement.Good => "GOOD",
            _ => "MISS",
        };
        _detail = !double.IsNaN(hit.OffsetMs)
            ? Offset(hit.OffsetMs)
            : hit.Struck ? "no hit here" : "not played";
        _shownAt = Runtime.Time;
    }

    /// <summary>"+12 ms late", "-8 ms early", "on the beat".</summary>
    public static string Offset(double ms)
    {
        var rounded = Math.Round(ms);
        if (rounded == 0)
            return "on the beat";
        return rounded.ToString("+0;-0", CultureInfo.InvariantCulture) + (rounded > 0 ? " ms late" : " ms early");
    }

    public override void Draw(IPainter p, Rect rect)
    {
        var left = Left;
        if (left <= 0 || rect.Width <= 0)
            return;
        var scale = Transform.LossyScale.Y;
        var color = ColorOf(_judgement);
        var alpha = MathF.Min(1, left * 2.5f);
        var ringAlpha = (byte)(200 * alpha);
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (round)
            p.Ring(rect.Center, radius + 2 * scale, radius + 7 * scale, color.WithAlpha(ringAlpha));
        else
            p.StrokeRoundedRect(rect.Min - new Vector2(5, 5) * scale, rect.Size + new Vector2(10, 10) * scale, 10 * scale, 5 * scale, color.WithAlpha(ringAlpha));

        // The word sits in a pill just above the middle and rises as it fades.
        var size = 24 * scale;
        var small = 15 * scale;
        var word = p.MeasureText(_word, size);
        var detail = p.MeasureText(_detail, small);
        var width = MathF.Max(word.X, detail.X) + 28 * scale;
        var height = size + small + 18 * scale;
        var rise = (1 - left) * 18 * scale;
        var min = new Vector2(rect.Center.X - width / 2, rect.Center.Y - height / 2 + rise + 10 * scale);
        p.FillRoundedRect(min, new Vector2(width, height), 12 * scale, new Color(16, 10, 8, (byte)(215 * alpha)));
        p.StrokeRoundedRect(min, new Vector2(width, height), 12 * scale, 2 * scale, color.WithAlpha((byte)(255 * alpha)));
        p.Text(_word, new Vector2(rect.Center.X - word.X / 2, min.Y + small + 10 * scale), size, color.WithAlpha((byte)(255 * alpha)));
        p.Text(_detail, new Vector2(rect.Center.X - detail.X / 2, min.Y + 6 * scale), small, Tint.Fade(new Color(250, 236, 214), alpha));
    }
}
