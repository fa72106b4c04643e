/*
 * Starts the whole game through StartedApp and checks what depends on its real wiring: the order
 * in which event listeners are attached, which input an overlay keeps from the round beneath it,
 * and how a finished round is reported. The nested Round brings the game to a playable state with
 * a full booster; the overlay tests then open a screen, send presses and keys, and compare feed
 * pieces, pauses and moves with values noted earlier. The replay test starts its own round
 * instead, because one of its cases needs a booster that was never filled by the debug control.
 */
using System.Numerics;
using System.Reflection;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Startup;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Hud;

namespace Zelbrik.Tests.Startup
{
    /// <summary>The game as the program builds it: its composition root and its real screens and input.</summary>
    public class RealWiringTests
    {
        /// <summary>
        /// Reads the private field behind a field-like event, which has the event's name. GetField
        /// does not return private fields of base types, hence the walk up BaseType. An event
        /// without subscribers gives an empty array, while an unknown name throws, so a renamed
        /// event cannot pass for one nobody listens to.
        /// </summary>
        private static Delegate[] Listeners(object source, string eventName)
        {
            for (var type = source.GetType(); type != null; type = type.BaseType)
            {
                var field = type.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
                if (field != null)
                {
                    return ((Delegate)field.GetValue(source))?.GetInvocationList() ?? Array.Empty<Delegate>();
                }
            }

            throw new InvalidOperationException(source.GetType().Name + " has no event " + eventName);
        }

        /// <summary>
        /// Gives the position of the first listener whose target is a T, or -1 when there is none;
        /// a static handler has a null target and never matches.
        /// </summary>
        private static int IndexOf<T>(Delegate[] listeners) => Array.FindIndex(listeners, d => d.Target is T);

        [Fact]
        public void The_round_end_reaches_the_booster_then_the_match_clock_then_the_app_flow()
        {
            using var s = new StartedApp();
            var observer = s.Game.Scene.Runner.Factory.Observer;

            var gameOver = Listeners(observer, "OnGameOver");
            int booster = IndexOf<DefaultThreeSquareBoostProcessor>(gameOver);
            int clock = IndexOf<DefaultGameplayTimeProcessor>(gameOver);
            int app = IndexOf<AppMediatorImpl>(gameOver);
            // A multicast delegate calls its listeners in list order, so a lower index means
            // called earlier. The check for booster >= 0 is needed because a missing listener's -1
            // would otherwise count as first; the chain of comparisons then covers the other two.
            Assert.True(booster >= 0 && booster < clock && clock < app, string.Join(", ", gameOver.Select(d => d.Target?.GetType().Name)));

            // a score reaches the booster before the score effects that count it onto the HUD
            var scores = Listeners(observer, "OnScoreUpdated");
            Assert.True(IndexOf<DefaultThreeSquareBoostProcessor>(scores) < IndexOf<ScoreEffectsProcessor>(scores));
        }

        /// <summary>The real game with a round being played: the countdown over, the booster full.</summary>
        private sealed class Round : IDisposable
        {
            public readonly StartedApp App = new StartedApp();
            public readonly HUDViewImpl Hud;
            public readonly GameplayViewImpl Gameplay;
            public readonly AppMediatorFactory Factory;

            /// <summary>
            /// The order matters: the tutorial flag is set before the start button is tapped, and
            /// the booster is filled only once the round accepts input. The step after the fill
            /// lets a frame pass before the percentage is read.
            /// </summary>
            public Round()
            {
                var views = App.Game.Scene.Views;
                Hud = (HUDViewImpl)views.HUDView;
                Gameplay = views.GameplayView;
                Factory = App.Game.Scene.Runner.Factory;
                App.Game.Scene.Runner.Services.Storage.IsTutorialSeen = true;
                App.Backend.AdvanceSeconds(1f);
                App.Backend.TapNode(FindByName(App.App.Root, "StartButton"));
                // The type pattern is also false while the feed slot is empty, so this waits for
                // the piece to exist, to be interactable, and for the pause button to respond.
                Assert.True(App.Backend.RunUntil(() => Gameplay.FeedViewImpl.GetPieceAt(0) is PlatformPieceView p && p.Interactable
                    && Hud.Pause.IsInteractable, 20f), "the round did not start");
                Hud.HandleCheatBooster(100);
                App.Backend.Step();
                Assert.True(Hud.ThreeSquareBoost.PreviousPercent >= 100);
            }

            public Vector2 Centre(Node node) => node.WorldRect.Center;

            public void Dispose() => App.Dispose();
        }

        /// <summary>
        /// Depth-first search in child order that returns the first match, or null. Inactive nodes
        /// are skipped as matches, so a hidden screen's button of the same name is not picked.
        /// </summary>
        private static Node FindByName(Node root, string name)
        {
            if (root.Name == name && root.ActiveInHierarchy) return root;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var found = FindByName(root.GetChild(i), name);
                if (found != null) return found;
            }

            return null;
        }

        public static IEnumerable<object[]> Overlays => new[]
        {
            new object[] { ViewEnum.Pause },
            new object[] { ViewEnum.Quit },
            new object[] { ViewEnum.TimeIsUp },
            new object[] { ViewEnum.GameOver },
        };

        [Theory]
        [MemberData(nameof(Overlays))]
        public void Nothing_under_an_overlay_takes_a_press_the_booster_the_pause_button_and_the_feed_included(ViewEnum overlay)
        {
            using var round = new Round();
            var backend = round.App.Backend;
            var director = round.App.Director;
            // where the first feed piece lies in play (the screen over it may hide the feed)
            var piece = (PlatformPieceView)round.Gameplay.FeedViewImpl.GetPieceAt(0);
            var from = round.Centre(piece.Node);
            // Pause and Quit are opened by the input a player would use; the other two are opened
            // through the director, without playing the round to its end.
            switch (overlay)
            {
                case ViewEnum.Pause:
                    backend.TapNode(round.Hud.Pause.Node);
                    break;
                case ViewEnum.Quit:
                    backend.PressKey(Key.Escape);
                    break;
                default:
                    director.Open(overlay, null);
                    break;
            }

            backend.AdvanceSeconds(0.5f);
            Assert.True(director.IsViewOpen(overlay));
            var feed = round.Factory.FeedPieceProvider;
            // Noted after the overlay is open, so anything that opening it changed, such as the
            // pauses left, is already in the baseline and only the presses below can make a
            // difference.
            var pieces = Enumerable.Range(0, 3).Select(feed.GetPiece).ToList();
            int pauses = round.Factory.RoundModel.RemainingPauses;
            int moves = round.Factory.RoundModel.MoveCount;

            // These go to screen points rather than nodes, so whatever lies on top at that point
            // gets the press.
            backend.Tap(round.Centre(round.Hud.ThreeSquareBoost.ThreeSquareBoostButton.Node));
            backend.Tap(round.Centre(round.Hud.Pause.Node));
            backend.Drag(from, round.Centre(round.Gameplay.BoardView.Node), 20);
            backend.AdvanceSeconds(0.5f);

            Assert.Equal(pieces, Enumerable.Range(0, 3).Select(feed.GetPiece).ToList());
            Assert.True(round.Hud.ThreeSquareBoost.PreviousPercent >= 100, "the booster was used under " + overlay);
            Assert.Equal(pauses, round.Factory.RoundModel.RemainingPauses);
            Assert.Equal(moves, round.Factory.RoundModel.MoveCount);
            Assert.False(piece.Interactor.IsDragged);
            // the presses were the overlay's own (the game-over screen may act on them, by its own rules)
            if (overlay != ViewEnum.GameOver)
            {
                Assert.True(director.IsViewOpen(overlay));
            }

            // The tap on the pause button's place must not have opened Pause over or behind the
            // other overlay.
            if (overlay != ViewEnum.Pause)
            {
                Assert.False(director.IsViewOpen(ViewEnum.Pause));
            }
        }

        [Fact]
        public void A_piece_in_the_hand_when_the_quit_question_comes_up_goes_back_and_is_not_dropped()
        {
            using var round = new Round();
            var backend = round.App.Backend;
            var piece = (PlatformPieceView)round.Gameplay.FeedViewImpl.GetPieceAt(0);
            var board = round.Centre(round.Gameplay.BoardView.Node);
            backend.PointerDown(round.Centre(piece.Node));
            backend.Step();
            backend.PointerMove(board);
            backend.AdvanceSeconds(0.3f);
            // Proves that the drag really began; without it the checks below would also pass if
            // the piece had never been picked up.
            Assert.True(piece.Interactor.IsDragged);

            // The question opens while the pointer is still down, and the release comes later,
            // over the board, where a drag still alive could drop the piece and count as a move.
            backend.PressKey(Key.Escape);
            backend.Step(2);
            backend.PointerUp(board);
            backend.AdvanceSeconds(1f);

            Assert.True(round.App.Director.IsViewOpen(ViewEnum.Quit));
            Assert.False(piece.Interactor.IsDragged);
            Assert.Equal(0, round.Factory.RoundModel.MoveCount);
            Assert.NotNull(round.Factory.FeedPieceProvider.GetPiece(0));
        }

        [Fact]
        public void Keys_under_the_pause_screen_reach_neither_the_feed_nor_the_hud()
        {
            using var round = new Round();
            var backend = round.App.Backend;
            backend.TapNode(round.Hud.Pause.Node);
            backend.AdvanceSeconds(0.5f);
            // Read after pausing, so the pause that opened this screen is not mistaken for one
            // caused by the P key.
            int pauses = round.Factory.RoundModel.RemainingPauses;
            var feed = round.Factory.FeedPieceProvider;
            var pieces = Enumerable.Range(0, 3).Select(feed.GetPiece).ToList();

            // in play 1 and 2 pick a piece up, B uses the booster, P pauses (arrows and Enter belong to the
            // pause screen's own buttons now)
            foreach (var key in new[] { Key.D1, Key.D2, Key.B, Key.P })
            {
                backend.PressKey(key);
                backend.Step(2);
            }

            backend.AdvanceSeconds(0.5f);
            Assert.Equal(pieces, Enumerable.Range(0, 3).Select(feed.GetPiece).ToList());
            Assert.Equal(pauses, round.Factory.RoundModel.RemainingPauses);
            Assert.Equal(0, round.Factory.RoundModel.MoveCount);
            Assert.True(round.Hud.ThreeSquareBoost.PreviousPercent >= 100);
            Assert.All(Enumerable.Range(0, 3), i => Assert.False(((PlatformPieceView)round.Gameplay.FeedViewImpl.GetPieceAt(i)).Interactor.IsDragged));
        }
    
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_round_whose_booster_the_debug_control_filled_is_a_development_round_and_any_other_verifies(bool debugFill)
        {
            using var app = new StartedApp();
            var platform = (DevTournamentPlatform)app.Game.Scene.Platform;
            var hud = (HUDViewImpl)app.Game.Scene.Views.HUDView;
            var gameplay = app.Game.Scene.Views.GameplayView;
            app.Game.Scene.Runner.Services.Storage.IsTutorialSeen = true;
            app.Backend.AdvanceSeconds(1f);
            app.Backend.TapNode(FindByName(app.App.Root, "StartButton"));
            Assert.True(app.Backend.RunUntil(() => gameplay.FeedViewImpl.GetPieceAt(0) is PlatformPieceView p && p.Interactable, 20f));
            if (debugFill)
            {
                // Filling alone is not enough for this case: B then uses the booster, which puts
                // the Booster action into the replay that is checked below.
                hud.HandleCheatBooster(100);
                app.Backend.Step();
                app.Backend.PressKey(Key.B);
            }

            // No piece is placed in either case, so the round has to end by itself within this
            // limit; the platform's LastReplay stays null until it is reported.
            Assert.True(app.Backend.RunUntil(() => platform.LastReplay != null, 400f), "the round was not reported");
            // The flag and the Booster action must both follow debugFill. A development round gets
            // no verdict at all, while the untouched round must get one that verifies.
            Assert.Equal(debugFill, platform.LastReplay.DevelopmentRound);
            Assert.Equal(debugFill, platform.LastReplay.Moves.Any(m => m.Kind == Zelbrik.Rules.Replay.ReplayActionKind.Booster));
            if (debugFill)
                Assert.Null(platform.LastVerdict);
            else
                Assert.True(platform.LastVerdict.Verified, platform.LastVerdict.Reason);
            // An error logged at any point from startup to the report fails the test, even when
            // the replay is right.
            Assert.DoesNotContain(app.Host.Log.Lines, l => l.Level == LogLevel.Error);
        }
}
}
