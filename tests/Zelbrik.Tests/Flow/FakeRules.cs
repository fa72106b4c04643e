/*
 * Test doubles for the rules side of a round: a coordinator, a round model, an observer and a
 * feed, plus a builder for configurations. Nothing here advances by itself: a call raises the
 * matching event, and subscribers have run by the time the call returns. Public fields count calls
 * or hold answers the test chooses beforehand. In the coordinator, StartGame must come before
 * StartGenerating, because the flag they share decides which seconds are counted.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Tests.Effects;

namespace Zelbrik.Tests.Flow
{
    /// <summary>A coordinator whose round the test drives by hand.</summary>
    public sealed class FakeCoordinator : GameplayCoordinator
    {
        /// <summary>
        /// Null until the fixture assigns it, and calls made before then leave no entry, so assign
        /// it before the code under test starts.
        /// </summary>
        public Journal Journal;
        public readonly List<int> Seconds = new List<int>();
        public bool AcceptPlacements = true;
        /// <summary>
        /// Chosen by the test and read through CompletedRowsAtBottom. Slide and FillRows leave it
        /// alone, so set it before raising them if a handler reads the count.
        /// </summary>
        public int RowsAtBottom;
        public int TimeoutEnds;
        public int Generations;

        public event Action OnGameStarted;
        public event Action<Location2D, Piece> OnPiecePutOnBoard;
        public event Action<int, GameplayLifecycleStatus> OnSlid;
        public event Action<List<int>> OnRowsFilled;
        public event Action<List<Piece>> OnFeedGenerated;
        public event Action<Piece> OnSingleFeedPieceGenerated;
        public event Action<Piece> OnFeedPieceUpdated;
        public event Action<ScoreDistribution> OnScoreUpdated;
        public event Action OnForceFinish;

        public int MoveCount => 0;
        public int CompletedRowsAtBottom => RowsAtBottom;
        /// <summary>Seconds counted by the clock; the reset before a round's first deal is not one of them.</summary>
        public int CurrentSecond { set { if (_dealt) Seconds.Add(value); _second = value; } }
        /// <summary>
        /// Last value written to CurrentSecond, counted or not, which StartGenerating samples.
        /// </summary>
        private int _second;
        /// <summary>
        /// False from StartGame until StartGenerating. Writing 0, dealing, then writing 1 leaves
        /// Seconds with just 1 and SecondsAtGenerating with 0.
        /// </summary>
        private bool _dealt;
        /// <summary>The current second at each deal of a first feed.</summary>
        public readonly List<int> SecondsAtGenerating = new List<int>();
        public bool IsRunning { get; set; }

        private void Note(string what) => Journal?.Add("Coordinator." + what);

        /// <summary>
        /// Both flags change before the event, so a handler that resets CurrentSecond is not
        /// counted and one that reads IsRunning sees true. Seconds and the counters carry over from
        /// earlier rounds.
        /// </summary>
        public void StartGame()
        {
            Note("StartGame");
            _dealt = false;
            IsRunning = true;
            OnGameStarted?.Invoke();
        }

        /// <summary>
        /// Answers before returning, with the callback AcceptPlacements selects. The offset is
        /// ignored and no board event is raised; a test that needs one calls PutOnBoard.
        /// </summary>
        public void PlacePiece(int index, Location2D offset, Action onSucceeded, Action onFailed)
        {
            Note("PlacePiece(" + index + ")");
            if (AcceptPlacements)
            {
                onSucceeded?.Invoke();
            }
            else
            {
                onFailed?.Invoke();
            }
        }

        /// <summary>
        /// The flag and the sampled second are set before the deal, so a handler that writes
        /// CurrentSecond on receiving the feed is counted, while SecondsAtGenerating keeps the
        /// value from before it.
        /// </summary>
        public void StartGenerating()
        {
            Generations++;
            _dealt = true;
            SecondsAtGenerating.Add(_second);
            Note("StartGenerating");
            DealFeed();
        }

        /// <summary>
        /// Builds a new list at each call. Called directly, it deals again without raising
        /// Generations or writing to the journal.
        /// </summary>
        public void DealFeed() => OnFeedGenerated?.Invoke(new List<Piece> { new Piece(0, null, 0), new Piece(1, null, 1), new Piece(2, null, 2) });

        public void EndGame()
        {
            Note("EndGame");
            IsRunning = false;
            OnForceFinish?.Invoke();
        }

        /// <summary>
        /// Raises the same event as EndGame, so a subscriber cannot tell the two endings apart;
        /// TimeoutEnds and the journal entry can. IsRunning is already false when handlers run.
        /// </summary>
        public void EndGameDueToTimeout()
        {
            TimeoutEnds++;
            Note("EndGameDueToTimeout");
            IsRunning = false;
            OnForceFinish?.Invoke();
        }

        /// <summary>As the real coordinator: a round-ending slide leaves IsRunning true; the status tells.</summary>
        public void Slide(int rows, GameplayLifecycleStatus status) => OnSlid?.Invoke(rows, status);

        public void Score(ScoreDistribution distribution) => OnScoreUpdated?.Invoke(distribution);
        // one list filled again at each call, as the board's is
        private readonly List<int> _filledRows = new();

        /// <summary>
        /// A handler that keeps the list must copy it: after FillRows(3, 4) and FillRows(7), a kept
        /// reference shows just 7.
        /// </summary>
        public void FillRows(params int[] rows)
        {
            _filledRows.Clear();
            _filledRows.AddRange(rows);
            OnRowsFilled?.Invoke(_filledRows);
        }
        public void PutOnBoard(Location2D location, Piece piece) => OnPiecePutOnBoard?.Invoke(location, piece);
        public void UpdatePiece(Piece piece) => OnFeedPieceUpdated?.Invoke(piece);
        public void GenerateOne(Piece piece) => OnSingleFeedPieceGenerated?.Invoke(piece);

        public List<Location2D> GetDangerousLocations() => new List<Location2D>();
        public List<Location2D> GetDangerousLocations(int rowsFromButtom) => new List<Location2D>();
        public List<Location2D> GetFirstDangerousLocations() => new List<Location2D>();
    }

    /// <summary>
    /// Round model whose score is whatever the test puts in Distribution. Score and
    /// RoundScoreDistribution both read that field, so they cannot disagree.
    /// </summary>
    public sealed class FakeRoundModel : RoundModel
    {
        private readonly ConfigFactory _config;
        public int Rounds;

        public FakeRoundModel(ConfigFactory config) { _config = config; }

        public ScoreDistribution Distribution;
        public int Score => Distribution.Score;
        public int MoveCount { get; set; }
        public int RemainingPauses { get; set; }
        public ScoreDistribution RoundScoreDistribution => Distribution;

        /// <summary>
        /// Reads MaxPause at the moment of the call, so a configuration changed later takes effect
        /// at the next round. MoveCount is not reset.
        /// </summary>
        public void StartNewRound()
        {
            Rounds++;
            Distribution = default;
            RemainingPauses = _config.MaxPause;
        }

        /// <summary>
        /// Ignores the board result and computes nothing, so set Distribution before the code under
        /// test calls this.
        /// </summary>
        public ScoreDistribution Process(BoardStateChanceResult boardStateChanceResult) => Distribution;
    }

    public sealed class FakeObserver : GameplayObserver
    {
        public event Action<Location2D, Piece> OnPiecePutOnBoard;
        public event Action<ScoreDistribution> OnScoreUpdated;
        public event Action OnGameStarted;
        public event Action OnGameWillBeOver;
        public event Action OnGameOver;

        public void Start() => OnGameStarted?.Invoke();
        /// <summary>
        /// Parts left out count as zero: Score(10) sends a distribution built from 10, 0, 0 and 0.
        /// </summary>
        public void Score(int placement, int rowsComplete = 0, int multi = 0, int cleared = 0) =>
            OnScoreUpdated?.Invoke(new ScoreDistribution(placement, rowsComplete, multi, cleared));
        public void WillBeOver() => OnGameWillBeOver?.Invoke();
        public void Over() => OnGameOver?.Invoke();
        public void Put(Location2D l, Piece p) => OnPiecePutOnBoard?.Invoke(l, p);
    }

    public sealed class FakeFeed : FeedPieceProvider
    {
        public int Conversions;
        public event Action<Piece> OnFeedUpdated;
        public event Action OnFeedGenerated;
        public event Action<Piece> OnSingleFeedPieceGenerated;
        /// <summary>
        /// A new empty list at each read, so adding a piece to it does not change the feed.
        /// GetPiece agrees with it by returning null for any index.
        /// </summary>
        public List<Piece> Pieces => new List<Piece>();
        public Piece GetPiece(int index) => null;
        public void StartGenerating() { }
        public void StopGenerating() { }
        public void GenerateFeedPieces(int currentSecond) { }
        public void RemovePieceAt(int index) { }
        public void ConvertAllPiecesToOneSquare() => Conversions++;
    }

    public static class Configs
    {
        /// <summary>The built-in configuration with these match parameters applied (the rest default).</summary>
        public static PlatformHardcodedConfigFactory With(params (string Key, string Value)[] parameters)
        {
            var map = new Dictionary<string, string>();
            foreach (var (key, value) in parameters)
            {
                // Assigning by key lets a repeated key take its last value, where Add would throw:
                // ("a", "1") followed by ("a", "2") applies "2".
                map[key] = value;
            }

            // A new instance per call keeps one test's parameters out of another's.
            var config = new PlatformHardcodedConfigFactory();
            config.Apply(RemoteGameConfig.CreateFromGameParams(map));
            return config;
        }
    }
}
