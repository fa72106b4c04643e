using System.Globalization;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>FNV-1a, 32 bits, over a stream of small numbers (one byte each, wider ones as four).</summary>
    public struct Fnv1a
    {
        private const uint Offset = 2166136261;
        private const uint Prime = 16777619;
        private uint _hash;
        private bool _started;

        public uint Value => _started ? _hash : Offset;

        public void Add(int value)
        {
            if (!_started)
            {
                _hash = Offset;
                _started = true;
            }

            if (value >= 0 && value < 255)
            {
                AddByte((byte)value);
                return;
            }

            AddByte(255);   // escape: the four bytes follow
            for (int i = 0; i < 4; i++) AddByte((byte)(value >> (8 * i)));
        }

        private void AddByte(byte b)
        {
            _hash ^= b;
            _hash *= Prime;
        }

        public void Reset() => _started = false;

        public override string ToString() => Value.ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>What the report line says about one match.</summary>
    public sealed class MatchReport
    {
        public int Number;
        public int Score;
        public int Moves;
        public string EndReason;
        public long Seed;
        public string Deals;
        public int DealCount;

        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"match {Number}: score {Score} moves {Moves} end {EndReason} seed {Seed} deals {Deals}");
    }

    /// <summary>
    /// Follows the round as it is played: the catalogue index of every dealt shape (hashed), and why the
    /// round ended (<c>slide</c>, <c>timeout</c> or <c>request</c>).
    /// </summary>
    public sealed class MatchTracker
    {
        private readonly PieceConfiguration[] _catalogue;
        private Fnv1a _deals;
        private int _dealCount;
        private string _endReason;
        private bool _timeIsUp;

        public MatchTracker(GameplayCoordinator coordinator, OpenViewDispatcher viewDirector, PieceConfiguration[] catalogue)
        {
            _catalogue = catalogue ?? Array.Empty<PieceConfiguration>();
            coordinator.OnFeedGenerated += HandleFeedGenerated;
            coordinator.OnSlid += HandleSlid;
            coordinator.OnForceFinish += HandleForceFinish;
            viewDirector.OnViewOpening += HandleViewOpening;
        }

        public int MatchesReported { get; private set; }
        public string EndReason => _endReason;
        public int DealCount => _dealCount;

        /// <summary>Index of the shape in the catalogue: the same object, else an equal shape, else -1.</summary>
        public int CatalogueIndexOf(PieceConfiguration shape)
        {
            for (int i = 0; i < _catalogue.Length; i++)
                if (ReferenceEquals(_catalogue[i], shape)) return i;
            for (int i = 0; i < _catalogue.Length; i++)
                if (_catalogue[i] != null && _catalogue[i].Equals(shape)) return i;
            return -1;
        }

        /// <summary>The line of the match just recorded; starts the next match's record afresh.</summary>
        public MatchReport Finish(int score, int moves, long seed)
        {
            var report = new MatchReport
            {
                Number = ++MatchesReported,
                Score = score,
                Moves = moves,
                EndReason = _endReason ?? (_timeIsUp ? "timeout" : "request"),
                Seed = seed,
                Deals = _deals.ToString(),
                DealCount = _dealCount,
            };
            _deals.Reset();
            _dealCount = 0;
            _endReason = null;
            _timeIsUp = false;
            return report;
        }

        private void HandleFeedGenerated(List<Piece> pieces)
        {
            foreach (var piece in pieces)
            {
                _deals.Add(CatalogueIndexOf(piece.PieceConfiguration));
                _dealCount++;
            }
        }

        private void HandleSlid(int rows, GameplayLifecycleStatus status)
        {
            if (status == GameplayLifecycleStatus.game_over_out_of_bounds) _endReason ??= "slide";
            else if (status == GameplayLifecycleStatus.game_over_time_is_up) _endReason ??= "timeout";
        }

        // The round is finished without a slide both on request and when time runs out with no complete row
        // at the bottom; the time-is-up screen tells them apart.
        private void HandleForceFinish() => _endReason ??= _timeIsUp ? "timeout" : "request";

        private void HandleViewOpening(ViewEnum view)
        {
            if (view == ViewEnum.TimeIsUp) _timeIsUp = true;
        }
    }
}
