/*
 * Checks what MatchTracker gathers from coordinator and screen events and hands back from Finish:
 * how the round ended and a hash of the pieces dealt. The tests build a tracker on fakes, raise
 * events in the order a match would, then read the report. Finish also closes the match, so the
 * same tracker can go on to the next one.
 */
using Zelbrik.Flow.Autoplay;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Tests.Flow;


namespace Zelbrik.Tests.Autoplay
{
    public class MatchTrackerTests
    {
        private sealed class Screens : OpenViewDispatcher
        {
            public event Action<ViewEnum> OnViewOpening;
            public event Action<ViewEnum> OnViewOpened;
            public void Open(ViewEnum v)
            {
                OnViewOpening?.Invoke(v);
                OnViewOpened?.Invoke(v);
            }
        }

        /// <summary>
        /// The position in this array is what goes into the deals hash, so reordering it changes
        /// the hash of the same deal.
        /// </summary>
        private static readonly PieceConfiguration[] Catalogue =
        {
            PieceConfiguration.Create(new[] { 0, 0 }),
            PieceConfiguration.Create(new[] { 0, 0, 1, 0 }),
            PieceConfiguration.Create(new[] { 0, 0, 0, 1 }),
        };

        [Theory]
        [InlineData("", 0x811c9dc5u)]
        [InlineData("a", 0xe40c292cu)]       // the published FNV-1a test vectors
        [InlineData("foobar", 0xbf9cf968u)]
        public void Hash_is_fnv1a_32(string text, uint expected)
        {
            // FNV-1a starts from 0x811c9dc5, XORs each value in and then multiplies by the prime
            // 0x01000193, keeping 32 bits. For "a", 0x811c9dc5 XOR 0x61 gives 0x811c9da4, and the
            // product is 0xe40c292c.
            var h = new Fnv1a();
            foreach (char c in text) h.Add(c);
            Assert.Equal(expected, h.Value);
        }

        public enum Ending { OutOfBounds, TimeWithRowsAtBottom, TimeWithNoRows, Request }

        [Theory]
        [InlineData(Ending.OutOfBounds, "slide")]
        [InlineData(Ending.TimeWithRowsAtBottom, "timeout")]
        [InlineData(Ending.TimeWithNoRows, "timeout")]
        [InlineData(Ending.Request, "request")]
        public void Names_how_the_round_ended(Ending ending, string expected)
        {
            var coordinator = new FakeCoordinator();
            var screens = new Screens();
            // The tracker has to exist before any event is raised, since it learns of the ending
            // only from what it hears.
            var tracker = new MatchTracker(coordinator, screens, Catalogue);
            switch (ending)
            {
                case Ending.OutOfBounds:
                    // A slide with the status still running must not settle the reason; the second
                    // slide does.
                    coordinator.Slide(1, GameplayLifecycleStatus.running);
                    coordinator.Slide(2, GameplayLifecycleStatus.game_over_out_of_bounds);
                    break;
                case Ending.TimeWithRowsAtBottom:
                    // The time-is-up screen opens before the ending arrives. The slide that
                    // follows also carries a game-over status, yet the reason must stay "timeout"
                    // and not become "slide".
                    screens.Open(ViewEnum.TimeIsUp);
                    coordinator.Slide(2, GameplayLifecycleStatus.game_over_time_is_up);
                    break;
                case Ending.TimeWithNoRows:
                    screens.Open(ViewEnum.TimeIsUp);
                    coordinator.EndGameDueToTimeout();
                    break;
                case Ending.Request:
                    // A screen other than TimeIsUp opens first, to show that an open screen alone
                    // does not make the ending a timeout.
                    screens.Open(ViewEnum.Pause);
                    coordinator.EndGame();
                    break;
            }

            Assert.Equal(expected, tracker.Finish(10, 3, 7).EndReason);
            // The next match starts afresh: an ending by request is not taken for the last one.
            coordinator.EndGame();
            // In the slide and timeout cases a reason kept from the first match would show up here
            // instead of "request".
            Assert.Equal("request", tracker.Finish(0, 0, 7).EndReason);
        }

        [Fact]
        public void Deals_hash_follows_the_catalogue_indices_in_order()
        {
            // Deals one feed to a fresh tracker and returns its hash, so two calls share no state
            // and can differ only through the indices.
            string Deal(params int[] indices)
            {
                var coordinator = new Coordinator();
                var tracker = new MatchTracker(coordinator, new Screens(), Catalogue);
                // Equal shapes that are not the catalogue's own objects still map to their index.
                coordinator.Deal(indices.Select((x, i) => new Piece(i, PieceConfiguration.Create(new List<Location2D>(Catalogue[x].Locations)), 0)).ToList());
                var report = tracker.Finish(0, 0, 0);
                // Pieces are counted, not feeds: a single event with three pieces gives 3.
                Assert.Equal(indices.Length, report.DealCount);
                return report.Deals;
            }

            Assert.Equal(Deal(0, 1, 2), Deal(0, 1, 2));
            // The same three shapes in another order, so a hash that ignored order would fail
            // here.
            Assert.NotEqual(Deal(0, 1, 2), Deal(0, 2, 1));
            // Eight lowercase hex digits, with leading zeros kept, so that hashes have a fixed
            // width in the report.
            Assert.Matches("^[0-9a-f]{8}$", Deal(2, 2, 2));
        }

        /// <summary>
        /// A coordinator that can only deal: Deal raises OnFeedGenerated, the other events are
        /// declared for the interface and not raised, and the methods do nothing or return null.
        /// </summary>
        private sealed class Coordinator : GameplayCoordinator
        {
            public event Action OnGameStarted;
            public event Action<Location2D, Piece> OnPiecePutOnBoard;
            public event Action<int, GameplayLifecycleStatus> OnSlid;
            public event Action<List<int>> OnRowsFilled;
            public event Action<List<Piece>> OnFeedGenerated;
            public event Action<Piece> OnSingleFeedPieceGenerated;
            public event Action<Piece> OnFeedPieceUpdated;
            public event Action<ScoreDistribution> OnScoreUpdated;
            public event Action OnForceFinish;
            public void Deal(List<Piece> pieces) => OnFeedGenerated?.Invoke(pieces);
            public int MoveCount => 0;
            public int CompletedRowsAtBottom => 0;
            public int CurrentSecond { set { } }
            public bool IsRunning => true;
            public void StartGame() { }
            public void PlacePiece(int index, Location2D offset, Action onSucceeded, Action onFailed) { }
            public void StartGenerating() { }
            public void EndGame() { }
            public void EndGameDueToTimeout() { }
            public List<Location2D> GetDangerousLocations() => null;
            public List<Location2D> GetDangerousLocations(int rowsFromButtom) => null;
            public List<Location2D> GetFirstDangerousLocations() => null;
        }
    }
}
