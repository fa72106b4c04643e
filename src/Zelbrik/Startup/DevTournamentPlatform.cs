using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules.Config;
using Zelbrik.Rules.Replay;


using Zelbrik.Rules;

namespace Zelbrik.Startup
{
    /// <summary>
    /// Stands in for the tournament platform in development runs: a launch begins a match with the default
    /// parameters on the next frame, dealt from a fresh random seed; a final report (with its replay, which is
    /// verified and kept) leaves the platform.
    /// </summary>
    public sealed class DevTournamentPlatform : TournamentPlatform
    {
        private readonly App _app;
        private MatchDelegate _delegate;
        private MatchRandom _random = new MatchRandom(NewSeed());
        private long _matches;

        public DevTournamentPlatform(App app) { _app = app; }

        public event Action<int> OnFinalScore = _ => { };

        /// <summary>The replay of the last reported match and its verdict; null before the first (the verdict also for a development round).</summary>
        public MatchReplay LastReplay { get; private set; }
        public ReplayVerdict LastVerdict { get; private set; }

        public void Launch(MatchDelegate matchDelegate)
        {
            _delegate = matchDelegate;
            Tweens.DelayedCall(0f, () =>
            {
                long seed = NewSeed();
                _random = new MatchRandom(seed);
                _delegate.OnMatchWillBegin(new MatchInfo("dev", seed, new Dictionary<string, string>()) { MatchNumber = ++_matches });
            });
        }

        public void UpdateLiveScore(int score) { }

        public void ReportFinalScore(int score)
        {
            OnFinalScore(score);
            Tweens.DelayedCall(0f, () => _delegate?.OnTournamentWillExit());
        }

        public void ReportFinalScore(int score, MatchReplay replay)
        {
            LastReplay = replay;
            if (replay.DevelopmentRound)
            {
                LastVerdict = null;
                Log.Info("Replay: a development round (the booster was filled by the debug control): not a result, not verified");
                ReportFinalScore(score);
                return;
            }

            LastVerdict = ReplayVerifier.Verify(replay);
            if (LastVerdict.Verified)
                Log.Info("Replay: verified score " + LastVerdict.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
            else
                Log.Error("Replay: the match's own replay does not verify: " + LastVerdict.Reason);
            ReportFinalScore(score);
        }

        public int RandomRange(int lower, int upper) => _random.Range(lower, upper);

        private static long NewSeed() => Random.Shared.NextInt64(0, int.MaxValue);
    }
}
