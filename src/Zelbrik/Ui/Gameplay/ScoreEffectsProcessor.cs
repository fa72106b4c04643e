using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Services;


namespace Zelbrik.Ui.Gameplay
{
    /// <summary>
    /// Turns score updates into "+N" labels and raises the HUD score by N when each label has done its job.
    /// </summary>
    public class ScoreEffectsProcessor
    {
        private const float GlowDelay = 0.1f;

        private readonly GameplayObserver _observer;
        private readonly HUDMediator _hudMediator;
        private readonly GameplayMediator _gameplayMediator;
        private readonly TimeUtil _timeUtil;
        // the round's last two distributions: the deltas are read between them
        private ScoreDistribution _last, _previous;
        private int _distributions;

        // Row points of moves whose fill animation has not finished yet, oldest first. A fill animation can
        // still be running when the next piece lands, so its points are taken when its move is scored.
        private readonly Queue<int> _pendingRowCompleteDeltas = new(8);

        // points on their way to the HUD, one per label; reused once delivered
        private sealed class Delivery
        {
            private readonly ScoreEffectsProcessor _owner;
            public int Points;
            public bool Pending;
            public readonly Action Deliver;

            public Delivery(ScoreEffectsProcessor owner)
            {
                _owner = owner;
                Deliver = Run;
            }

            private void Run()
            {
                // delivered once, however often it is called
                if (!Pending) return;
                Pending = false;
                _owner._freeDeliveries.Push(this);
                _owner._hudMediator.IncrementScore(Points);
            }
        }

        // more than the labels ever on their way at once, made with the processor
        private const int Deliveries = 8;
        private readonly Stack<Delivery> _freeDeliveries = new(Deliveries);

        private Action DeliverLater(int points)
        {
            var delivery = _freeDeliveries.Count > 0 ? _freeDeliveries.Pop() : new Delivery(this);
            delivery.Points = points;
            delivery.Pending = true;
            return delivery.Deliver;
        }

        public ScoreEffectsProcessor(GameplayObserver observer, HUDMediator hudMediator, GameplayMediator gameplayMediator, TimeUtil timeUtil)
        {
            _observer = observer;
            _hudMediator = hudMediator;
            _gameplayMediator = gameplayMediator;
            _timeUtil = timeUtil;
            while (_freeDeliveries.Count < Deliveries) _freeDeliveries.Push(new Delivery(this));
            _onGlowDelayTick = secondsLeft =>
            {
                if (secondsLeft == 0 && Delta(_rowsClearedTotal) != 0)
                {
                    _gameplayMediator.ShowRowClearIndicatorGlowEffect();
                }
            };

            _observer.OnScoreUpdated += HandleScoreUpdated;
            _observer.OnPiecePutOnBoard += HandlePiecePutOnBoard;
            _gameplayMediator.OnSlideStarted += HandleSlideStarted;
            _gameplayMediator.OnRowsFillAnimationCompleted += HandleRowsFillAnimationCompleted;
            _gameplayMediator.OnSlideCompleted += HandleSlideCompleted;
            _observer.OnGameStarted += HandleGameStarted;
        }

        private void HandleGameStarted()
        {
            _distributions = 0;
            _last = _previous = default;
            _pendingRowCompleteDeltas.Clear();
        }

        private void HandleScoreUpdated(ScoreDistribution distribution)
        {
            _previous = _last;
            _last = distribution;
            _distributions++;
            int rowDelta = Delta(_rowsCompleteTotal);
            if (rowDelta != 0)
            {
                _pendingRowCompleteDeltas.Enqueue(rowDelta);
                ScoreEffect.PrepareText(rowDelta);
            }
            // the labels that show after the fill or the slide have their texts made with the move
            int cleared = Delta(_rowsClearedTotal);
            if (cleared != 0) ScoreEffect.PrepareText(cleared);
        }

        private void HandlePiecePutOnBoard(Location2D location, Piece piece)
        {
            int delta = Delta(_placementTotal);
            if (delta != 0)
            {
                var deliver = DeliverLater(delta);
                _gameplayMediator.ShowPlacementScoreEffect(delta, location, piece.PieceConfiguration, deliver);
            }
        }

        private void HandleRowsFillAnimationCompleted(List<int> rows)
        {
            if (_pendingRowCompleteDeltas.Count == 0)
            {
                return;
            }
            int delta = _pendingRowCompleteDeltas.Dequeue();
            _gameplayMediator.ShowRowCompleteAndMultipleRowScoreEffect(rows, delta, DeliverLater(delta));
        }

        private readonly Action<int> _onGlowDelayTick;
        // the totals a change is read from, made with the processor rather than at their first use in a round
        private readonly Func<ScoreDistribution, int> _rowsCompleteTotal = d => d.RowsComplete + d.MultipleRowsBonus;
        private readonly Func<ScoreDistribution, int> _rowsClearedTotal = d => d.RowsCleared;
        private readonly Func<ScoreDistribution, int> _placementTotal = d => d.Placement;

        private void HandleSlideStarted()
        {
            _timeUtil.NotifyIn(GlowDelay, _onGlowDelayTick);
        }

        private void HandleSlideCompleted()
        {
            int delta = Delta(_rowsClearedTotal);
            if (delta != 0)
            {
                _gameplayMediator.ShowRowClearedScoreEffect(delta, DeliverLater(delta));
            }
        }

        /// <summary>Change of one total between the last distribution and the one before it (none counts as zeros).</summary>
        private int Delta(Func<ScoreDistribution, int> total)
        {
            if (_distributions == 0)
            {
                return 0;
            }
            int last = total(_last);
            int previous = _distributions > 1 ? total(_previous) : 0;
            return Zelbrik.Rules.Points.Clamp((long)last - previous);
        }
    }
}
