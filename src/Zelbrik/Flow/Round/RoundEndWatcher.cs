using Zelbrik.Flow.Director;
using Zelbrik.Rules;

namespace Zelbrik.Flow.Round
{
    /// <summary>Why the round ended, as the game-over screen says it.</summary>
    public enum RoundEndReason
    {
        None = 0,
        TimeIsUp = 1,
        PushedOff = 2,
        EndedByPlayer = 3,
    }

    /// <summary>
    /// Follows the round to its end: a slide that pushed an incomplete row off, the clock running out (the
    /// time-is-up screen opens first), or the player ending it from the pause screen.
    /// </summary>
    public sealed class RoundEndWatcher
    {
        private bool _timeIsUp;

        public RoundEndWatcher(GameplayCoordinator coordinator, OpenViewDispatcher viewDirector)
        {
            coordinator.OnGameStarted += HandleGameStarted;
            coordinator.OnSlid += HandleSlid;
            coordinator.OnForceFinish += HandleForceFinish;
            viewDirector.OnViewOpening += HandleViewOpening;
        }

        public RoundEndReason Reason { get; private set; }

        private void HandleGameStarted()
        {
            Reason = RoundEndReason.None;
            _timeIsUp = false;
        }

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            if (Reason != RoundEndReason.None) return;
            if (status == GameplayLifecycleStatus.game_over_out_of_bounds) Reason = _timeIsUp ? RoundEndReason.TimeIsUp : RoundEndReason.PushedOff;
            else if (status == GameplayLifecycleStatus.game_over_time_is_up) Reason = RoundEndReason.TimeIsUp;
        }

        private void HandleForceFinish()
        {
            if (Reason == RoundEndReason.None) Reason = _timeIsUp ? RoundEndReason.TimeIsUp : RoundEndReason.EndedByPlayer;
        }

        private void HandleViewOpening(ViewEnum view)
        {
            if (view == ViewEnum.TimeIsUp) _timeIsUp = true;
        }

        /// <summary>The localization key of the reason's sentence (null for none).</summary>
        public static string TextKey(RoundEndReason reason) => reason switch
        {
            RoundEndReason.TimeIsUp => Zelbrik.Services.LocalizationKeys.KEY_GAME_OVER_REASON_TIME,
            RoundEndReason.PushedOff => Zelbrik.Services.LocalizationKeys.KEY_GAME_OVER_REASON_PUSHED_OFF,
            RoundEndReason.EndedByPlayer => Zelbrik.Services.LocalizationKeys.KEY_GAME_OVER_REASON_PLAYER,
            _ => null,
        };
    }
}
