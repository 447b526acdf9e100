/*
 * Runs the latency calibration panel on top of a LatencyCalibrator, which does the clicking and
 * measuring. The open, close, toggle and start methods drive the panel and the run; while a run is
 * on, Update polls the calibrator's beat and strike counts and copies them to the dots and the
 * status line. The outcome arrives through the Finished event, subscribed in Start and released in
 * OnDestroy. Reopening the panel rebuilds its text from the stored preferences, so a rejected
 * result shows only until then.
 */
using System.Globalization;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// The latency calibration panel: what to do, the beats as they click, and the result with its
/// spread, so the player can judge it and run it again. The judge takes a new result at once.
/// </summary>
public sealed class CalibrationView : Component
{
    public LatencyCalibrator calibrator = null!;
    public PlayAlong? playAlong;
    public SceneObject panel = null!;
    public Label status = null!;
    public Label result = null!;
    public Label startText = null!;
    public CalibrationDots dots = null!;

    /// <summary>
    /// The pair of counts last written to the panel; Update rewrites the text only when either
    /// differs.
    /// </summary>
    private long _shownBeat = -1;
    private int _shownTaps = -1;

    protected override void Start()
    {
        calibrator.Finished += OnFinished;
        panel.SetActive(false);
    }

    public void openCalibration()
    {
        panel.SetActive(true);
        ShowCurrent();
    }

    public void closeCalibration()
    {
        // Cancelled before hiding, since Update stops reporting once the panel is inactive and a
        // run would go on unseen.
        calibrator.cancelCalibration();
        panel.SetActive(false);
    }

    public void toggleCalibration()
    {
        if (panel.ActiveSelf)
            closeCalibration();
        else
            openCalibration();
    }

    public void startCalibration()
    {
        if (calibrator.IsRunning)
            return;
        calibrator.startCalibration();
        dots.given = 0;
        // Enough by itself to force a redraw, as Update skips only when both counts match.
        _shownBeat = -1;
        startText.text = "Running…";
    }

    protected override void Update()
    {
        if (!calibrator.IsRunning || !panel.ActiveSelf)
            return;
        var beat = calibrator.Beat;
        var taps = calibrator.TapCount;
        if (beat == _shownBeat && taps == _shownTaps)
            return;
        _shownBeat = beat;
        _shownTaps = taps;
        dots.given = (int)beat;
        // The beat count includes the count-in, so with a count-in of four, beat 4 reads "4 of 4"
        // and beat 7 reads "beat 3 of 16".
        status.text = beat <= LatencyCalibrator.CountIn
            ? string.Create(CultureInfo.InvariantCulture, $"Listen to the click: {beat} of {LatencyCalibrator.CountIn}")
            : string.Create(CultureInfo.InvariantCulture, $"Strike along: beat {beat - LatencyCalibrator.CountIn} of {LatencyCalibrator.Taps} · {taps} counted");
    }

    protected override void OnDestroy() => calibrator.Finished -= OnFinished;

    private void OnFinished(CalibrationResult? r, bool kept)
    {
        startText.text = "Again";
        playAlong?.ApplyLatency();
        // A null result means too few strikes; a result that was not kept is still shown, with its
        // spread as the reason.
        if (r is { } value)
        {
            result.text = ResultText(value.LatencyMs, value.SpreadMs, value.Taps);
            if (kept)
            {
                status.text = "Done: judging allows for it from now on. Take it again whenever you like.";
                result.color = value.SpreadMs <= 15 ? JudgementBadge.PerfectColor : JudgementBadge.GoodColor;
            }
            else
            {
                status.text = string.Create(CultureInfo.InvariantCulture,
                    $"Too uneven to trust (spread over ±{LatencyCalibrator.MaxSpreadMs:0} ms): nothing was changed. Try again, with the click.");
                result.color = JudgementBadge.MissColor;
            }
        }
        else
        {
            status.text = string.Create(CultureInfo.InvariantCulture, $"Too few strikes counted (at least {LatencyCalibration.MinTaps}): nothing was changed.");
            result.color = JudgementBadge.MissColor;
        }
    }

    private void ShowCurrent()
    {
        dots.given = 0;
        startText.text = "Start";
        status.text = "Press Start, listen to four clicks, then strike any pad's key with the next sixteen.";
        var taps = Services.Prefs.GetInt(PlayPrefs.LatencyTaps, 0);
        // The strike count marks whether a result is stored, because a latency of 0 ms is itself
        // valid.
        if (taps > 0)
        {
            result.text = ResultText(Services.Prefs.GetFloat(PlayPrefs.LatencyMs), Services.Prefs.GetFloat(PlayPrefs.LatencySpreadMs), taps);
            result.color = Art.Theme.KitText;
        }
        else
        {
            result.text = "Not calibrated yet: strikes are judged as they sound.";
            result.color = Art.Theme.KitTextDim;
        }
    }

    /// <summary>"Correction 23.4 ms late · spread ±4.1 ms · 16 strikes".</summary>
    public static string ResultText(double latencyMs, double spreadMs, int taps)
    {
        // The word carries the sign: -8.04 gives "8.0 ms early", and exactly 0 reads as late.
        var side = latencyMs >= 0 ? "late" : "early";
        return string.Create(CultureInfo.InvariantCulture,
            $"Your strikes sound {Math.Abs(latencyMs):0.0} ms {side} · spread ±{spreadMs:0.0} ms · {taps} strikes");
    }
}
