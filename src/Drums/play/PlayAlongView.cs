/*
 * Turns the play-along's state into label texts by two routes. Judgements and ended passes arrive
 * as events and go straight to the badges and the summary panel, while Update polls the judge for
 * the running score and hides the summary when its time is up. The static methods only format
 * values, with the invariant culture, and touch no scene state. The public references must be set
 * before Start, which subscribes and hides both panels through them.
 */
using System.Globalization;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Play;

/// <summary>
/// Shows the play-along on the drum scene: each judgement on its piece, the running score in
/// the lesson bar while a muted lesson is judged, and the summary of each pass as it ends.
/// Texts are made only when what they say changes.
/// </summary>
public sealed class PlayAlongView : Component
{
    public const double SummarySeconds = 8;

    public PlayAlong playAlong = null!;

    /// <summary>The badge over each piece, by pad name.</summary>
    public Dictionary<string, JudgementBadge> badges = new(StringComparer.Ordinal);

    public SceneObject score = null!;
    public Label scoreText = null!;
    public SceneObject summary = null!;
    public Label summaryTitle = null!;
    public Label summaryCounts = null!;
    public Label summaryTiming = null!;
    public Label summaryBest = null!;

    /// <summary>
    /// No real score has pass -1, so the first comparison in Update differs and writes the text.
    /// </summary>
    private RunningScore _shownScore = new(-1, -1, -1, -1);
    private double _summaryAt = double.NegativeInfinity;

    protected override void Start()
    {
        playAlong.Judged += OnJudged;
        playAlong.PassEnded += OnPassEnded;
        score.SetActive(false);
        summary.SetActive(false);
    }

    protected override void Update()
    {
        // Read through playAlong on each frame, because PlayAlong.Start replaces its Judge; a
        // reference kept from earlier could be to the old one.
        var judging = playAlong.Judge.IsJudging;
        if (score.ActiveSelf != judging)
            score.SetActive(judging);
        if (judging)
        {
            var running = playAlong.Judge.Running;
            if (running != _shownScore)
            {
                _shownScore = running;
                scoreText.text = ScoreText(running);
            }
        }

        // A pass ending while the panel is up resets _summaryAt, so the new summary gets its full
        // time.
        if (summary.ActiveSelf && Runtime.Time - _summaryAt > SummarySeconds)
            summary.SetActive(false);
    }

    /// <summary>"Pass 2 · 88% · 12 perfect · 3 good · 1 miss".</summary>
    public static string ScoreText(in RunningScore s) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Pass {s.Pass + 1} · {Percent(s.Accuracy)} · {s.Perfect} perfect · {s.Good} good · {s.Miss} miss");

    /// <summary>
    /// Halves round to the even number: 0.125 gives 12%, 0.375 gives 38%. 249 perfect and one miss
    /// (0.996) show as 100%.
    /// </summary>
    public static string Percent(double accuracy) =>
        Math.Round(accuracy * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The summary's lines: title, counts, timing and the best result.</summary>
    public static (string Title, string Counts, string Timing, string Best) SummaryText(PassSummary pass, bool isBest, double? best)
    {
        // The lesson by the number its button shows ("setLesson3" is Lesson 3).
        var number = pass.Lesson.StartsWith("setLesson", StringComparison.Ordinal) ? pass.Lesson["setLesson".Length..] : pass.Lesson;
        var title = string.Create(CultureInfo.InvariantCulture, $"Lesson {number}, pass {pass.Pass + 1}: {Percent(pass.Accuracy)}");
        var counts = string.Create(CultureInfo.InvariantCulture, $"Perfect {pass.Perfect}   Good {pass.Good}   Miss {pass.Miss}");
        if (pass.Stray > 0)
            counts += string.Create(CultureInfo.InvariantCulture, $" ({pass.Missed} not played, {pass.Stray} off the beat)");
        string timing;
        // The tally gives NaN for mean and spread alike when no strike was matched, so neither may
        // be formatted.
        if (double.IsNaN(pass.MeanOffsetMs))
        {
            timing = "No strike met a hit";
        }
        else
        {
            // Rounded before the side is chosen, so a mean of 0.04 reads "0.0 ms" without "late".
            var mean = Math.Round(pass.MeanOffsetMs, 1);
            var side = mean > 0 ? " late" : mean < 0 ? " early" : "";
            timing = string.Create(CultureInfo.InvariantCulture, $"On average {Math.Abs(mean):0.0} ms{side}, spread ±{pass.SpreadMs:0.0} ms");
        }

        var tempo = string.Create(CultureInfo.InvariantCulture, $"tempo {pass.TempoLevel}");
        var bestLine = isBest ? $"New best at {tempo}!"
            : best is { } b ? $"Best at {tempo}: {Percent(b)}"
            : $"No best yet at {tempo}";
        return (title, counts, timing, bestLine);
    }

    protected override void OnDestroy()
    {
        playAlong.Judged -= OnJudged;
        playAlong.PassEnded -= OnPassEnded;
    }

    private void OnJudged(JudgedHit hit)
    {
        // A stray strike is raised even for a pad that has no lesson track, so a piece without a
        // badge is passed over.
        if (badges.TryGetValue(hit.Piece, out var badge) && badge.IsAlive)
            badge.Show(hit);
    }

    private void OnPassEnded(PassSummary pass, bool isBest)
    {
        // PlayAlong offers the pass to the best results before raising the event, so Best is read
        // after that.
        var (title, counts, timing, best) = SummaryText(pass, isBest, playAlong.Best(pass.Lesson, pass.TempoLevel));
        summaryTitle.text = title;
        summaryCounts.text = counts;
        summaryTiming.text = timing;
        summaryBest.text = best;
        summaryBest.color = isBest ? JudgementBadge.PerfectColor : Art.Theme.KitTextDim;
        summary.SetActive(true);
        _summaryAt = Runtime.Time;
    }
}
