/*
 * Shows a round's result and runs its timed effects. Enabling the view clears the numbers and
 * plays the reveal; the caller then supplies values through ShowHighScore and ShowScore, and the
 * reveal calls HandleScoreShown, which counts the total up and celebrates if asked to. The values
 * must be set after enabling, which would zero them, and before the count, which reads them. The
 * submit bar runs apart from this: a routine waits out the delay, then a tween drains the bar. The
 * helper classes rotate the swoosh sources and run the count on the label's own node.
 */
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;


namespace Zelbrik.Ui.GameOver
{
    /// <summary>The round's result: count-up, breakdown, best score, celebration and the draining submit bar.</summary>
    public class GameOverViewImpl : AbstractPlatformView, GameOverView
    {
        public Label ScoreTitle;
        public Label Score;
        public Label HighScore;
        public Label RowsCompletedScore;
        public Label RowsClearedScore;
        public Label MultipleRowsScore;
        public Label PlacementScore;
        public Image Filter;
        public Image NewHighScoreImage;
        public ParticleEmitter NewHighScoreParticleSystem;

        /// <summary>
        /// The bar's drain tween. It is null during the delay, when _drainRoutine is set instead,
        /// so a stop has to handle both.
        /// </summary>
        private Tween _tween;
        private ScoreDistribution _scoreDistribution;
        private int _previousHighScore;
        private int _highScore;
        private Routine _drainRoutine;

        /// <summary>The reveal animation; its clip calls <see cref="HandleScoreShown"/> when the score area is in.</summary>
        public ClipPlayer RevealClip;

        public event Action OnSubmitScoreClicked = () => { };

        public bool ShouldCelebrateHighScore { get; set; }
        public AudioPlayer AudioPlayer { get; set; }

        public override ViewEnum ViewType => ViewEnum.GameOver;
        public override int SortOrder => 50;
        protected override bool TakesAllInput => true;

        /// <summary>
        /// Runs each time the view is enabled, so a reused screen does not show the last round's
        /// numbers or badge.
        /// </summary>
        protected override void OnEnable()
        {
            base.OnEnable();
            if (NewHighScoreImage != null) NewHighScoreImage.Node.SetActive(false);
            NewHighScoreParticleSystem?.Stop(true);
            SetText(Score, 0);
            SetText(RowsClearedScore, 0);
            SetText(MultipleRowsScore, 0);
            SetText(PlacementScore, 0);
            SetText(RowsCompletedScore, 0);
            RevealClip?.Play("Reveal");
        }

        public void SetScoreTitle(string text)
        {
            if (ScoreTitle != null) ScoreTitle.Text = text;
        }

        public Label EndReason;
        public Label HighCaption;

        public void ShowEndReason(string text)
        {
            if (EndReason != null) EndReason.Text = text ?? "";
        }

        public void ShowHighScore(int previousHighScore, int highScore, int score)
        {
            _previousHighScore = previousHighScore;
            _highScore = highScore;
            // When this round holds the best, the old best stays up until the count ends. With
            // previous 900, best 1200 and score 1200 it shows 900, and HandleScoreShown's callback
            // writes 1200 if a celebration is due. With score 700 it shows 1200 at once.
            SetText(HighScore, highScore == score ? previousHighScore : highScore);
        }

        public void ShowScore(ScoreDistribution scoreDistribution)
        {
            // Kept for HandleScoreShown, which counts up to its Score; the four parts below are
            // shown without a count.
            _scoreDistribution = scoreDistribution;
            SetText(PlacementScore, scoreDistribution.Placement);
            SetText(RowsCompletedScore, scoreDistribution.RowsComplete);
            SetText(RowsClearedScore, scoreDistribution.RowsCleared);
            SetText(MultipleRowsScore, scoreDistribution.MultipleRowsBonus);
        }

        public void ResetSubmitFilter()
        {
            if (Filter != null) Filter.FillAmount = 1f;
        }

        /// <summary>
        /// Cancels the drain in either phase, waiting or running. It does not refill the bar;
        /// ResetSubmitFilter does that.
        /// </summary>
        public void StopSubmitFilter()
        {
            if (_drainRoutine != null) { StopRoutine(_drainRoutine); _drainRoutine = null; }
            if (_tween != null) { _tween.Kill(); _tween = null; }
        }

        /// <summary>
        /// Waits for the delay, then moves the fill evenly to value over duration: (0, 10, 1.5f)
        /// holds for 1.5 s and then empties the bar over 10. An earlier drain is stopped first, so
        /// two never work on the same bar.
        /// </summary>
        public void AnimatedSubmitFilter(int value, int duration, float delay)
        {
            StopSubmitFilter();
            _drainRoutine = StartRoutine(DrainAfter(value, duration, delay));
        }

        private IEnumerator<object> DrainAfter(int value, int duration, float delay)
        {
            yield return new WaitForSeconds(delay);
            // The wait is over and the routine is about to end, so from here a stop has just the
            // tween to kill.
            _drainRoutine = null;
            if (Filter == null) yield break;
            _tween = Filter.TweenFillAmount(value, duration).SetEase(Ease.Linear);
        }

        public void CelebrateHighScore()
        {
            AudioPlayer?.PlayEffect(AudioEnum.HighScore);
            if (NewHighScoreImage != null)
            {
                var n = NewHighScoreImage.Node;
                // OnEnable hid the badge, so it must be switched on before it grows from a fifth
                // of its size.
                n.SetActive(true);
                n.LocalScale = new System.Numerics.Vector3(0.2f, 0.2f, 1f);
                n.TweenScale(new System.Numerics.Vector3(1f, 1f, 1f), 0.45f).SetEase(Ease.OutBack);
            }
            NewHighScoreParticleSystem?.Play();
        }

        /// <summary>Fired by the reveal clip once the score area has appeared.</summary>
        public void HandleScoreShown()
        {
            // a tap may have closed the screen before its reveal got this far
            if (Node == null || !Node.ActiveInHierarchy) return;
            AudioPlayer?.PlayEffect(AudioEnum.ScoreCounter);
            int total = _scoreDistribution.Score;
            // The callback runs when the total is reached, so the new best and its celebration do
            // not give the result away during the count.
            AnimateScore.Animate(Score, 0, total, 0.9f, () =>
            {
                if (!ShouldCelebrateHighScore) return;
                SetText(HighScore, _highScore);
                CelebrateHighScore();
            });
        }

        public void HandleSubmitScoreClicked() => OnSubmitScoreClicked();

        private static void SetText(Label label, int value)
        {
            if (label != null) label.Text = Zelbrik.Services.ScoreFormatter.Format(value);
        }
    }

    /// <summary>Plays the screen's swoosh sounds in turn; the clip is made on the first play.</summary>
    public class SwooshEffectPlayer : Component
    {
        public List<AudioSource> Swoosh = new List<AudioSource>();
        public int index;
        /// <summary>Makes the clip the sources play (null once made).</summary>
        public Func<AudioClip> MakeClip;

        public void PlayClip()
        {
            if (Swoosh.Count == 0) return;
            // One clip is made on the first play and shared by the sources. Clearing MakeClip
            // keeps later plays from making it again.
            if (MakeClip != null)
            {
                var clip = MakeClip();
                MakeClip = null;
                foreach (var s in Swoosh) s.Clip = clip;
            }
            // Takes the sources in turn and wraps round: with six, one reveal's three swooshes use
            // 0 to 2, the next 3 to 5.
            var source = Swoosh[index % Math.Min(6, Swoosh.Count)];
            source?.Play();
            index++;
        }
    }

    /// <summary>Counts a label up from one value to another over a duration, on the frame clock.</summary>
    public static class AnimateScore
    {
        public static void Animate(Label label, int from, int to, float duration, Action onComplete)
        {
            // Reuses the label's runner, so a new count finds and stops the one still running on
            // that label.
            var runner = label.Node.GetComponent<CountUpRunner>() ?? label.Node.AddComponent<CountUpRunner>();
            runner.Run(label, from, to, duration, onComplete);
        }

        /// <summary>Owns the count-up routine on the label's node.</summary>
        public sealed class CountUpRunner : Component
        {
            private Routine _routine;

            public void Run(Label label, int from, int to, float duration, Action onComplete)
            {
                // The stopped count's onComplete is not called.
                if (_routine != null) StopRoutine(_routine);
                _routine = null;
                if (!Node.ActiveInHierarchy)
                {
                    // the screen closed before its count began (submitted at once): show the total
                    label.Text = Zelbrik.Services.ScoreFormatter.Format(to);
                    onComplete?.Invoke();
                    return;
                }

                _routine = StartRoutine(Count(label, from, to, duration, onComplete));
            }

            private IEnumerator<object> Count(Label label, int from, int to, float duration, Action onComplete)
            {
                float end = App.Time.Time + duration;
                label.Text = Zelbrik.Services.ScoreFormatter.Format(from);
                while (true)
                {
                    float now = App.Time.Time;
                    // Tested before the division below, so a zero duration ends on the first pass
                    // and never divides by zero.
                    if (now >= end)
                    {
                        label.Text = Zelbrik.Services.ScoreFormatter.Format(to);
                        // Cleared before the callback, so a new count started from inside it keeps
                        // its own routine reference.
                        _routine = null;
                        onComplete?.Invoke();
                        yield break;
                    }
                    // The share of time gone, times the total, cut to a whole number: with 0.45 s
                    // of 0.9 s left and a total of 1000 it shows 500.
                    int shown = (int)((1f - (end - now) / duration) * to);
                    Zelbrik.Services.ScoreFormatter.FormatInto(label, shown);
                    yield return WaitForEndOfFrame.Instance;
                }
            }
        }
    }
}
