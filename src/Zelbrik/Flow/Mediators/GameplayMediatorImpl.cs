/*
 * Links the gameplay view to the coordinator that runs the round. A drop travels from the view
 * through HandleFeedPiecePlaceRequest to the coordinator and is answered by one of two ready-made
 * callbacks, which settle the piece or send it home. In the other direction, the coordinator's
 * feed, row-fill and slide events become animations and sounds, and the endings of fills and
 * slides are raised again as this class's own events. StartGame must run before drops reach the
 * coordinator, and the feed lock, shared by the outside setter and the slides, decides whether a
 * drop counts.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;

namespace Zelbrik.Flow.Mediators
{
    /// <summary>Forwards drops to the coordinator and turns its events into the gameplay screen's animations.</summary>
    public sealed class GameplayMediatorImpl : AbstractMediator<GameplayView>, GameplayMediator
    {
        private readonly AppLifecycleObserver _appLifecycleObserver;
        private readonly GameplayCoordinator _gameplayCoordinator;
        /// <summary>
        /// Mirrors the view's flag so the drop handler can test it. It starts false, so drops
        /// before the first StartGame go no further.
        /// </summary>
        private bool _isBoardPlacementEnabled;
        /// <summary>
        /// False until the round's first feed has been shown; the view receives it with each new
        /// set.
        /// </summary>
        private bool _isFirstSetShown;
        /// <summary>
        /// Set by StartGame and cleared by a slide whose status is not running; it decides whether
        /// a session end sends pieces home.
        /// </summary>
        private bool _isGameplayOn;
        /// <summary>
        /// Index of the next beep's sound within the round: 0 for the first, 1 for the second, and
        /// back to 0 in StartGame.
        /// </summary>
        private int _beepsPlayed;
        // the placement being answered (the coordinator answers within the request) and its two answers, made once
        private int _requestIndex;
        private Location2D _requestLocation;
        private readonly Action _onRequestPlaced;
        private readonly Action _onRequestRefused;
        // a slide's two endings, and the answers to row fills still animating, made once
        private readonly Action _onSlideEnded;
        private readonly Action _onGameOverSlideEnded;
        // room for, and made ahead, more fills than animate at once: a round that overlaps more of them than the
        // ones before it makes nothing in its drop's frame
        private const int ReserveRowsFillEnds = 4;
        /// <summary>
        /// Capacity is 8: four entries are made in the constructor, and four more can join before
        /// the stack has to grow.
        /// </summary>
        private readonly Stack<RowsFillEnd> _freeRowsFillEnds = new(2 * ReserveRowsFillEnds);

        /// <summary>
        /// The empty default handler lets the event be raised without a null check.
        /// </summary>
        public event Action OnSlideStarted = () => { };
        public event Action OnSlideCompleted = () => { };
        public event Action<List<int>> OnRowsFillAnimationCompleted = _ => { };

        /// <summary>
        /// Subscriptions are made once here, not on each opening, so showing the screen again does
        /// not double the handlers.
        /// </summary>
        public GameplayMediatorImpl(GameplayView view, GameplayCoordinator gameplayCoordinator,
            LocalizationService localizationService, AudioPlayer audioPlayer, AppLifecycleObserver appLifecycleObserver)
            : base(view, localizationService, audioPlayer)
        {
            _gameplayCoordinator = gameplayCoordinator;
            _appLifecycleObserver = appLifecycleObserver;
            _isGameplayOn = false;
            _onRequestPlaced = HandleRequestPlaced;
            _onRequestRefused = HandleRequestRefused;
            _onSlideEnded = () => EndSlide(false);
            _onGameOverSlideEnded = () => EndSlide(true);
            for (int i = 0; i < ReserveRowsFillEnds; i++) _freeRowsFillEnds.Push(new RowsFillEnd(this));

            _view.OnFeedPiecePlaceRequest += HandleFeedPiecePlaceRequest;
            _view.OnFeedPieceGrabbed += HandleFeedPieceGrabbed;
            _gameplayCoordinator.OnFeedGenerated += HandleFeedGenerated;
            _gameplayCoordinator.OnSingleFeedPieceGenerated += HandleSingleFeedPieceGenerated;
            _gameplayCoordinator.OnFeedPieceUpdated += HandleFeedPieceUpdated;
            _gameplayCoordinator.OnRowsFilled += HandleRowsFilled;
            _gameplayCoordinator.OnSlid += HandleSlide;
            _appLifecycleObserver.OnSessionEnded += HandleSessionEnded;
        }

        public bool IsFeedInteractable
        {
            set => SetFeedInteractable(value);
        }

        protected override void HandleViewOpening()
        {
            // The feed stays locked until the IsFeedInteractable setter or the end of a running
            // slide unlocks it.
            SetFeedInteractable(false);
            _view.Clear();
            PauseMusic(AudioEnum.AmbientTheme);
        }

        protected override void HandleViewClosing()
        {
            _view.Clear();
            PlayMusic(AudioEnum.AmbientTheme);
        }

        public void StartGame()
        {
            _isFirstSetShown = false;
            _beepsPlayed = 0;
            PlayMusic(AudioEnum.BridgeTheme);
            _view.Clear();
            _isGameplayOn = true;
            SetBoardPlacementEnabled(true);
            // Flags are reset and the view cleared before this call, because a feed generated
            // inside it would read _isFirstSetShown and draw pieces that a later Clear would wipe.
            _gameplayCoordinator.StartGame();
            SetVolume(AudioEnum.BridgeTheme, 1f);
        }

        public void EndGame()
        {
            // The round's theme stops here as it does for the two other ends of a round.
            PauseMusic(AudioEnum.BridgeTheme);
            _gameplayCoordinator.EndGame();
        }

        /// <summary>
        /// Writes the field and the view together; setting only one would let the drop check and
        /// the screen disagree.
        /// </summary>
        private void SetBoardPlacementEnabled(bool value)
        {
            _isBoardPlacementEnabled = value;
            _view.IsBoardPlacementEnabled = value;
        }

        /// <summary>
        /// Copy of the view's feed lock, written only through SetFeedInteractable so that both stay
        /// equal.
        /// </summary>
        private bool _isFeedInteractable;

        private void SetFeedInteractable(bool value)
        {
            _isFeedInteractable = value;
            _view.IsFeedInteractable = value;
        }

        /// <summary>
        /// A drop has three outcomes: ignored while placement is off, sent home while the feed is
        /// locked or the coordinator is not running, or passed to the coordinator, which answers
        /// through a callback.
        /// </summary>
        private void HandleFeedPiecePlaceRequest(int index, Location2D location)
        {
            if (!_isBoardPlacementEnabled)
            {
                return;
            }

            // The feed is locked (time is up, a slide) or the round was ended: a piece let go now scores
            // nothing and goes home.
            if (!_isFeedInteractable || !_gameplayCoordinator.IsRunning)
            {
                _view.PutBackPieceToFeed(index);
                return;
            }

            // Stored before the call because the two callbacks take no arguments and read the drop
            // from these fields. Reusing them spares a new closure for each drop.
            _requestIndex = index;
            _requestLocation = location;
            _gameplayCoordinator.PlacePiece(index, location, _onRequestPlaced, _onRequestRefused);
        }

        private void HandleRequestPlaced()
        {
            // Copied to locals first, so another request raised from inside the view calls could
            // not change which piece is being settled.
            int index = _requestIndex;
            var location = _requestLocation;
            PlayEffect(AudioEnum.TileSettle);
            _view.PiecePlacedOnBoard(index, location);
            // Read once the piece has been accepted, so the view gets the count as it stands after
            // this placement.
            _view.CompletedRowsAtBottom = _gameplayCoordinator.CompletedRowsAtBottom;
        }

        private void HandleRequestRefused()
        {
            int index = _requestIndex;
            PlayEffect(AudioEnum.TileNotFit);
            _view.PutBackPieceToFeed(index);
        }

        private void HandleFeedPieceGrabbed(int feedIndex) => PlayEffect(AudioEnum.GrabTile);

        private void HandleFeedGenerated(List<Piece> pieces)
        {
            // The flag is passed before it is set: the first set of a round is shown with false,
            // later ones with true.
            _view.ShowFeedPieces(pieces, _isFirstSetShown);
            PlayEffect(AudioEnum.NewTiles);
            _isFirstSetShown = true;
        }

        private void HandleSingleFeedPieceGenerated(Piece piece) => _view.ShowFeedPiece(piece);

        private void HandleFeedPieceUpdated(Piece piece) => _view.UpdateFeedPieceView(piece);

        private void HandleRowsFilled(List<int> rows)
        {
            // The sound index is the row count less one: one row gives 0, three rows give 2. The
            // list must therefore hold at least one row.
            PlayEffect(AudioEnum.RowCompleted, rows.Count - 1);
            // With the pool empty a new end is made; it joins the pool after telling, so the pool
            // grows to the largest overlap seen.
            var end = _freeRowsFillEnds.Count > 0 ? _freeRowsFillEnds.Pop() : new RowsFillEnd(this);
            // Must come before Call is handed over, since Invoke does nothing until Hold has
            // marked the end as pending.
            end.Hold(rows);
            _view.ShowFilledRows(rows, null, null, end.Call);
        }

        /// <summary>
        /// Tells of one row fill's end with its rows, kept in a list of its own (the board's is filled again at the
        /// next placement); goes back to be reused once it has told.
        /// </summary>
        private sealed class RowsFillEnd
        {
            private readonly GameplayMediatorImpl _owner;
            /// <summary>
            /// The same list is passed to listeners at each use and refilled by the next Hold, so a
            /// listener that needs the rows later has to copy them.
            /// </summary>
            private readonly List<int> _rows = new(4);
            /// <summary>
            /// True between Hold and the first Invoke. Without it a repeated call would push this
            /// object twice, and two fills could then share one list.
            /// </summary>
            private bool _pending;
            public readonly Action Call;

            public RowsFillEnd(GameplayMediatorImpl owner)
            {
                _owner = owner;
                Call = Invoke;
            }

            public void Hold(List<int> rows)
            {
                _rows.Clear();
                _rows.AddRange(rows);
                _pending = true;
            }

            private void Invoke()
            {
                if (!_pending) return;   // already told
                _pending = false;
                // Listeners are told before the push. If a listener starts another fill, that fill
                // cannot take this object and overwrite the rows still being read.
                _owner.OnRowsFillAnimationCompleted(_rows);
                _owner._freeRowsFillEnds.Push(this);
            }
        }

        /// <summary>
        /// After a running slide the feed unlocks and the row count is refreshed. After a game over
        /// both are left alone, so the feed stays locked; listeners hear of the end either way.
        /// </summary>
        private void EndSlide(bool isGameOver)
        {
            if (!isGameOver)
            {
                SetFeedInteractable(true);
                _view.CompletedRowsAtBottom = _gameplayCoordinator.CompletedRowsAtBottom;
            }

            OnSlideCompleted();
        }

        private void HandleSlide(int rows, GameplayLifecycleStatus status)
        {
            // Locked before anything else, so a piece let go during the slide is put back instead
            // of placed.
            SetFeedInteractable(false);
            bool isGameOver = status != GameplayLifecycleStatus.running;
            if (isGameOver)
            {
                _isGameplayOn = false;
                // Only the out-of-bounds end has its sound played here; the theme stops for any
                // status other than running.
                if (status == GameplayLifecycleStatus.game_over_out_of_bounds)
                {
                    PlayEffect(AudioEnum.GameOver);
                }

                PauseMusic(AudioEnum.BridgeTheme);
            }

            // Needs at least one row and a status of running or time up. Two rows while running
            // play the sound; two rows on an out-of-bounds end do not, leaving only the game-over
            // sound.
            if (rows >= 1 && (status == GameplayLifecycleStatus.running || status == GameplayLifecycleStatus.game_over_time_is_up))
            {
                PlayEffect(AudioEnum.RowsCleared);
            }

            // Raised before the view starts, so listeners get the start ahead of the completion
            // even if the view ends the slide at once.
            OnSlideStarted();
            _view.SlideBy(rows, isGameOver, isGameOver ? _onGameOverSlideEnded : _onSlideEnded);
        }

        public void StartInitialCountdown(Action onComplete)
        {
            PlayEffect(AudioEnum.Countdown);
            _view.ShowInitialCountdown(onComplete);
        }

        /// <summary>
        /// Puts back feed slots 0 to 2 without checking which of them is being dragged.
        /// </summary>
        public void MovePiecesBackToFeed()
        {
            _view.PutBackPieceToFeed(0);
            _view.PutBackPieceToFeed(1);
            _view.PutBackPieceToFeed(2);
        }

        /// <summary>
        /// This notice is silent; the three later ones add a sound with index 0, 1 and 2 as the
        /// time shrinks.
        /// </summary>
        public void ShowTwoMinutesLeft() => _view.ShowTimeNotice(Localize(LocalizationKeys.KEY_GAMEPLAY_TWO_MINUTES_LEFT), TimeColorType.casual);

        public void ShowOneMinuteLeft()
        {
            _view.ShowTimeNotice(Localize(LocalizationKeys.KEY_GAMEPLAY_ONE_MINUTE_LEFT), TimeColorType.alerted);
            PlayEffect(AudioEnum.TimeIsRunningOut, 0);
        }

        public void ShowThirtySecondsLeft()
        {
            _view.ShowTimeNotice(Localize(LocalizationKeys.KEY_GAMEPLAY_THIRTY_SECONDS_LEFT), TimeColorType.urgent);
            PlayEffect(AudioEnum.TimeIsRunningOut, 1);
        }

        public void ShowTenSecondsLeft()
        {
            _view.ShowTimeNotice(Localize(LocalizationKeys.KEY_GAMEPLAY_TEN_SECONDS_LEFT), TimeColorType.urgent);
            PlayEffect(AudioEnum.TimeIsRunningOut, 2);
        }

        // each of the last beeps a step higher than the one before
        public void AlertBeepFewSecondsLeft() => PlayEffect(AudioEnum.TimeBeepCountdown, _beepsPlayed++);

        public void SetTimeLeft(int seconds) => SetMusicTimeLeft(seconds);

        public void AlertTimeExpired() => PlayEffect(AudioEnum.TimeExpired);

        public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete) =>
            _view.ShowPlacementScoreEffect(score, location, pieceConfiguration, onComplete);

        public void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete) =>
            _view.ShowRowCompleteAndMultipleRowScoreEffect(rows, score, onComplete);

        public void ShowRowClearedScoreEffect(int score, Action onComplete) => _view.ShowRowClearedScoreEffect(score, onComplete);

        public void ShowRowClearIndicatorGlowEffect() => _view.ShowRowClearIndicatorGlowEffect();

        /// <summary>
        /// Pieces are sent home only while a round is on, so a session ending in the menus leaves
        /// the view untouched.
        /// </summary>
        private void HandleSessionEnded()
        {
            if (_isGameplayOn)
            {
                MovePiecesBackToFeed();
            }
        }
    }
}
