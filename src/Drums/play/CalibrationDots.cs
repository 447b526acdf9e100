using System.Numerics;
using Drums.Art;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>The calibration's beats as a row of dots: the count-in's four, then the sixteen to
/// strike along with; beats that have clicked light up, the one just given the brightest.</summary>
public sealed class CalibrationDots : Graphic
{
    public int given;

    public CalibrationDots() => raycastTarget = false;

    public override void Draw(IPainter p, Rect rect)
    {
        var total = LatencyCalibrator.CountIn + LatencyCalibrator.Taps;
        var scale = Transform.LossyScale.Y;
        var gap = rect.Width / total;
        var radius = MathF.Min(gap * 0.32f, rect.Height / 2);
        for (var i = 0; i < total; i++)
        {
            var center = new Vector2(rect.Min.X + gap * (i + 0.5f), rect.Center.Y);
            var countIn = i < LatencyCalibrator.CountIn;
            var baseColor = countIn ? new Color(150, 170, 190) : PanelGraphic.Brass;
            if (i < given)
            {
                var now = i == given - 1;
                p.FillCircle(center, radius * (now ? 1.15f : 1f), now ? Tint.Lighten(baseColor, 0.35f) : baseColor);
            }
            else
            {
                p.Ring(center, radius - 1.5f * scale, radius, Tint.Fade(baseColor, 0.6f));
            }
        }
    }
}
