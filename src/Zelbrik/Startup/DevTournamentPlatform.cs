using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules.Config;


using Zelbrik.Rules;

namespace Zelbrik.Startup
{
    /// <summary>
    /// Stands in for the tournament platform in development runs: a launch begins a match with the default
    /// parameters on the next frame, a final report leaves the platform, random numbers are the system's.
    /// </summary>
    public sealed class DevTournamentPlatform : TournamentPlatform
    {
        private readonly App _app;
        private readonly Random _random = new Random();
        private MatchDelegate _delegate;

        public DevTournamentPlatform(App app) { _app = app; }

        public event Action<int> OnFinalScore = _ => { };

        public void Launch(MatchDelegate matchDelegate)
        {
            _delegate = matchDelegate;
            Tweens.DelayedCall(0f, () => _delegate.OnMatchWillBegin(new MatchInfo("dev", 0, new Dictionary<string, string>())));
        }

        public void UpdateLiveScore(int score) { }

        public void ReportFinalScore(int score)
        {
            OnFinalScore(score);
            Tweens.DelayedCall(0f, () => _delegate?.OnTournamentWillExit());
        }

        public int RandomRange(int lower, int upper) => lower + (int)Math.Truncate(_random.NextDouble() * (upper - lower));
    }
}
