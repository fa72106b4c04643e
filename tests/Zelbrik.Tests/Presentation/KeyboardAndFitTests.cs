/*
 * Plays the gameplay screen headlessly and checks what a player would see and hear. The first test
 * class builds a full round through its nested Round helper, which joins the real board, feed,
 * coordinator and mediator to a PresentationRig, then sends keys or pointer moves and reads back
 * hints, board cells and journal entries. The other two classes use a bare rig to check the glyphs
 * on blocks and the call-outs for cleared rows. Time moves only when a test steps the backend, so
 * input must be followed by a step, and animations by enough frames, before results are read.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Mediators;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Tests.Flow;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Presentation;

/// <summary>The real rules and gameplay mediator on the gameplay screen, played by keys and by drags that do not fit.</summary>
public class KeyboardAndFitTests
{
    /// <summary>
    /// One playable game per test. The constructor leaves the feed filled and unlocked, so a test
    /// can press keys or drag straight away.
    /// </summary>
    private sealed class Round
    {
        public readonly BoardImpl Board = new(new BoardConfig(8, 10, 2));
        public readonly PresentationRig Rig;
        public readonly Journal Journal = new();
        public readonly GameplayCoordinatorImpl Coordinator;
        private readonly FeedPieceProviderImpl _feed;

        /// <summary>
        /// Stands in for chance with a counter, so the same pieces come in the same order on every
        /// run. With a bound of 3 the calls give 0, 1, 2, 0; the counter is shared by calls with
        /// different bounds, so adding a call anywhere shifts the later results.
        /// </summary>
        private sealed class Cycle : RandomNumberGenerator
        {
            private int _n;
            public int GetNext(int maxExclusive) => _n++ % maxExclusive;
        }

        /// <summary>
        /// The empty accessors drop their subscribers, so no session or kill event can reach the
        /// mediator during a test.
        /// </summary>
        private sealed class QuietLifecycle : AppLifecycleObserver
        {
            public event Action OnSessionStarted { add { } remove { } }
            public event Action OnSessionEnded { add { } remove { } }
            public event Action OnAppKilled { add { } remove { } }
        }

        /// <summary>
        /// Order matters here: the board and feed go into the coordinator, the coordinator into the
        /// rig as its danger detector, and the rig's view into the mediator. Only then is the round
        /// started and the feed filled.
        /// </summary>
        public Round()
        {
            var config = new PlatformHardcodedConfigFactory();
            config.Apply(RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));
            var random = new Cycle();
            var generator = new PieceGeneratorFactoryImpl(PlatformHardcodedConfigFactory.defaultGeneratorConfig, random).Create();
            // The feed and the piece generator draw from the same Cycle, so the piece sequence
            // depends on how their calls interleave.
            _feed = new FeedPieceProviderImpl(3, generator, random);
            var model = new RoundModelImpl(config);
            Coordinator = new GameplayCoordinatorImpl(Board, _feed, 2, model);
            Rig = new PresentationRig(wireView: true, detector: Coordinator);
            Rig.Backend.RecordDraws = false;
            // The view asks the real board whether a piece fits, so the hints follow the same rule
            // that the tests check with Board.IsValid.
            Rig.View.FitCheck = Board.IsValid;
            var mediator = new GameplayMediatorImpl(Rig.View, Coordinator, new FakeLocalization(), new FakeAudio { Journal = Journal },
                new QuietLifecycle());
            model.StartNewRound();
            mediator.StartGame();
            Coordinator.StartGenerating();
            // A second of frames passes between generating the pieces and unlocking the feed, and
            // one more step follows the unlocking before a test sends input.
            Rig.Backend.AdvanceSeconds(1f);
            mediator.IsFeedInteractable = true;
            Rig.Backend.Step();
        }

        public KeyboardPlacement Keys => Rig.View.KeyboardPlacement;
        /// <summary>
        /// Gives null once the piece has been placed, because the slot then holds no view.
        /// </summary>
        public PlatformPieceView Slot(int i) => (PlatformPieceView)Rig.Feed.GetPieceAt(i);

        /// <summary>
        /// A frame runs after each key, so presses are handled one at a time and in order; two keys
        /// pressed within a single frame would be a different case.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys) { Rig.Backend.PressKey(k); Rig.Backend.Step(); }
        }

        /// <summary>
        /// Counts over the whole board array, slide rows included. A group of -1 marks an empty
        /// cell, while group 0 counts as filled.
        /// </summary>
        public int Occupied()
        {
            int n = 0;
            foreach (var g in Board.BoardGroups) if (g != -1) n++;
            return n;
        }

        /// <summary>
        /// Looks only at rows 0 to 7, since rows 8 and 9 are the slide zone and use another cell
        /// class. The list comes out row by row, so sort it before comparing it with CellsOf.
        /// </summary>
        public List<(int, int)> NotFitCells()
        {
            var list = new List<(int, int)>();
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                    if (((BackgroundCellViewImpl)Rig.Background.GetCellShowing(c, r)).IsNotFitShown) list.Add((c, r));
            return list;
        }

        /// <summary>
        /// Shifts the shape's cells to the given place, drops those outside the 8 x 8 area below
        /// the slide zone and sorts by column, then row. Cells (0,0) and (1,0) moved to column 2,
        /// row 3 give (2,3) and (3,3).
        /// </summary>
        public List<(int, int)> CellsOf(PieceConfiguration shape, int column, int row)
            => shape.Locations.Select(l => (l.Column + column, l.Row + row)).Where(p => p.Item1 < 8 && p.Item2 < 8).OrderBy(p => p).ToList();

        /// <summary>Drags a feed piece to a board location by pointer and lets go.</summary>
        public void Drag(PlatformPieceView view, int column, int row, bool release = true)
        {
            // The press lands on the middle of the piece as it lies now, so the piece must be at
            // rest in its slot before a drag starts.
            var from = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
            Rig.Backend.PointerDown(from);
            Rig.Backend.Step();
            float x = 0, y = 0;
            Rig.Math.FindLocalCoordinateOnBoard(column, row, view.Piece.PieceConfiguration, ref x, ref y);
            // A dragged piece is held at MoveDelta from the finger. Subtracting it puts the piece,
            // not the finger, over the wanted board cell.
            var finger = Rig.BoardToScreen(new Vector2(x, y)) - view.Interactor.MoveDelta;
            Rig.Backend.PointerMove(finger);
            // The finger rests for a quarter of a second and then moves by two units, so the last
            // frame before release still sees a move with the piece already over its target.
            Rig.Backend.AdvanceSeconds(0.25f);
            Rig.Backend.PointerMove(finger + new Vector2(2f, -2f));
            Rig.Backend.Step();
            // With release false the pointer stays down, and the caller has to send PointerUp
            // itself.
            if (!release) return;
            Rig.Backend.PointerUp(finger);
            Rig.Backend.Step();
        }
    }

    /// <summary>
    /// Compares the hint with the shape's cells at the keyboard position before and after moving,
    /// then checks that the same cells are filled on the board.
    /// </summary>
    [Fact]
    public void A_piece_picked_by_key_moves_by_arrows_with_its_hint_and_lands_where_the_hint_shows()
    {
        var round = new Round();
        var view = round.Slot(1);
        var shape = view.Piece.PieceConfiguration;
        round.Press(Key.D2);
        Assert.Equal(1, round.Keys.HeldIndex);
        Assert.True(view.Interactor.IsDragged);
        // starts on the lowest row where it fits
        Assert.Equal(0, round.Keys.Row);
        // Read from the view instead of written as a number, because it depends on the shape that
        // was dealt.
        int startColumn = round.Keys.Column;
        Assert.Equal(round.CellsOf(shape, startColumn, 0), round.Rig.HintedCells().OrderBy(p => p).ToList());

        // Two steps up, one right and two left come to row 2 and one column left of the start,
        // which needs a start column of at least 1.
        round.Press(Key.Up, Key.Up, Key.Right, Key.Left, Key.Left);
        Assert.Equal((startColumn - 1, 2), (round.Keys.Column, round.Keys.Row));
        Assert.Equal(round.CellsOf(shape, startColumn - 1, 2), round.Rig.HintedCells().OrderBy(p => p).ToList());

        round.Press(Key.Enter);
        round.Rig.Backend.AdvanceSeconds(0.5f);
        foreach (var (c, r) in round.CellsOf(shape, startColumn - 1, 2)) Assert.NotEqual(-1, round.Board.BoardGroups[c, r]);
        // An equal count shows that no cell outside the hint was filled and that no row was
        // cleared by the landing.
        Assert.Equal(shape.Locations.Count, round.Occupied());
        Assert.Null(round.Rig.Feed.GetPieceAt(1));
        Assert.Equal(-1, round.Keys.HeldIndex);
        Assert.Contains("Audio.Effect(TileSettle)", round.Journal.Entries);
    }

    [Fact]
    public void Arrows_keep_the_piece_on_the_board_and_escape_puts_it_back_without_a_placement()
    {
        var round = new Round();
        var view = round.Slot(0);
        // These are the shape's largest column and row offsets, which decide how far its origin
        // can travel.
        view.Piece.PieceConfiguration.FindMaxIndices(out int maxColumn, out int maxRow);
        round.Press(Key.D1);
        // Twelve presses are more than the board's 8 columns or 10 rows, so the piece is pushed
        // against both edges whatever its start.
        for (int i = 0; i < 12; i++) round.Press(Key.Right, Key.Up);
        // The upper limit counts all 10 rows, so keys can carry a piece into the slide zone. A
        // shape two wide and one high stops at column 6, row 9.
        Assert.Equal((7 - maxColumn, 9 - maxRow), (round.Keys.Column, round.Keys.Row));
        for (int i = 0; i < 12; i++) round.Press(Key.Left, Key.Down);
        Assert.Equal((0, 0), (round.Keys.Column, round.Keys.Row));

        round.Press(Key.Escape);
        Assert.Equal(-1, round.Keys.HeldIndex);
        Assert.Empty(round.Rig.HintedCells());
        round.Rig.Backend.AdvanceSeconds(1f);
        Assert.Equal(0, round.Occupied());
        Assert.Same(view, round.Slot(0));
        Assert.True(view.Interactable);
        // Cancelling is not a refused drop, so the does-not-fit sound must stay out of the
        // journal.
        Assert.DoesNotContain("Audio.Effect(TileNotFit)", round.Journal.Entries);
        // the piece is back in its slot and can be picked again
        round.Press(Key.D1);
        Assert.Equal(0, round.Keys.HeldIndex);
    }

    [Fact]
    public void Picking_another_slot_puts_the_first_back_and_keys_do_nothing_while_the_feed_is_locked()
    {
        var round = new Round();
        // The second pick comes while slot 0 is still held, so the view has to let go of one piece
        // before taking the other.
        round.Press(Key.D1, Key.D3);
        Assert.Equal(2, round.Keys.HeldIndex);
        Assert.False(round.Slot(0).Interactor.IsDragged);
        round.Press(Key.Escape);
        round.Rig.Backend.AdvanceSeconds(1f);

        // The lock is set after the held piece has flown home, so the test covers a fresh pick,
        // and then Enter with nothing in hand.
        round.Rig.View.IsFeedInteractable = false;
        round.Press(Key.D2);
        Assert.Equal(-1, round.Keys.HeldIndex);
        round.Press(Key.Enter);
        Assert.Equal(0, round.Occupied());
    }

    [Fact]
    public void Over_filled_cells_the_hint_turns_to_the_does_not_fit_look_and_a_drop_shakes_buzzes_and_flies_back()
    {
        var round = new Round();
        var first = round.Slot(0);
        round.Drag(first, 0, 0);
        round.Rig.Backend.AdvanceSeconds(0.5f);
        // The fill after the first piece lands is the baseline; the refused drop at the end must
        // leave it unchanged.
        int held = round.Occupied();
        Assert.True(held > 0);

        var second = round.Slot(1);
        var shape = second.Piece.PieceConfiguration;
        // lifted over the feed, off the board, it stays whole
        round.Rig.Backend.PointerDown(new Vector2(second.Node.WorldPosition.X, second.Node.WorldPosition.Y));
        round.Rig.Backend.Step();
        round.Rig.Backend.PointerMove(new Vector2(second.Node.WorldPosition.X + 3f, second.Node.WorldPosition.Y - 40f));
        round.Rig.Backend.Step();
        Assert.Equal(1f, second.CanvasGroup.Alpha);
        Assert.Empty(round.NotFitCells());
        // Lets go off the board and waits a second, so the piece is back in its slot when Drag
        // looks for it there.
        round.Rig.Backend.PointerUp(round.Rig.Backend.App.Input.PointerPosition);
        round.Rig.Backend.AdvanceSeconds(1f);
        // Emptied here so that the count of one further down covers only the drop over filled
        // cells.
        round.Journal.Clear();
        round.Drag(second, 0, 0, release: false);
        // Confirms with the real rules that the position is blocked; otherwise the crosses checked
        // next would prove nothing.
        Assert.False(round.Board.IsValid(new Location2D(0, 0), shape));
        Assert.Equal(round.CellsOf(shape, 0, 0), round.NotFitCells().OrderBy(p => p).ToList());
        // HintedCells reports any recoloured cell, so an empty difference means no ordinary hint
        // is left beside the crosses.
        Assert.Empty(round.Rig.HintedCells().Except(round.NotFitCells()));
        // the piece in the hand thins out so the crosses under it show
        Assert.True(second.CanvasGroup.Alpha < 0.6f);

        // moved to free cells the ordinary hint comes back
        float x = 0, y = 0;
        round.Rig.Math.FindLocalCoordinateOnBoard(4, 4, shape, ref x, ref y);
        round.Rig.Backend.PointerMove(round.Rig.BoardToScreen(new Vector2(x, y)) - second.Interactor.MoveDelta);
        round.Rig.Backend.Step();
        Assert.Empty(round.NotFitCells());
        Assert.Equal(1f, second.CanvasGroup.Alpha);
        Assert.Equal(round.CellsOf(shape, 4, 4), round.Rig.HintedCells().OrderBy(p => p).ToList());

        // back over the filled cells and let go
        round.Rig.Math.FindLocalCoordinateOnBoard(0, 0, shape, ref x, ref y);
        var finger = round.Rig.BoardToScreen(new Vector2(x, y)) - second.Interactor.MoveDelta;
        round.Rig.Backend.PointerMove(finger);
        round.Rig.Backend.Step();
        round.Rig.Backend.PointerUp(finger);
        round.Rig.Backend.Step();
        Assert.Equal(1, round.Journal.Count("Audio.Effect(TileNotFit)"));
        Assert.Empty(round.NotFitCells());
        var shake = round.Rig.Feed.LastShake;
        Assert.NotNull(shake);
        // Taken right after release, so the shake is measured from where the piece was dropped and
        // not from its slot.
        float dropX = second.Node.LocalPosition.X;
        float widest = 0f;
        for (int i = 0; i < 12; i++)
        {
            round.Rig.Backend.Step();
            // The piece may swing to either side, so the largest distance over twelve frames is
            // kept without its sign.
            widest = MathF.Max(widest, MathF.Abs(second.Node.LocalPosition.X - dropX));
        }
        Assert.True(widest > 5f, $"the piece moved {widest} while shaking");
        round.Rig.Backend.AdvanceSeconds(1f);
        // Same fill as before, same view in the slot and ready to be picked: the refused drop
        // changed nothing in the game.
        Assert.Equal(held, round.Occupied());
        Assert.Same(second, round.Slot(1));
        Assert.True(second.Interactable);
        Assert.Equal(1f, second.CanvasGroup.Alpha);
    }

    [Fact]
    public void With_reduced_motion_a_refused_drop_flies_back_without_shaking()
    {
        // The first drag fills the corner and the second is refused there. The sound must still
        // play, and LastShake stays null because this rig never shook a piece.
        var round = new Round();
        round.Rig.App.ReducedMotion = true;
        round.Drag(round.Slot(0), 0, 0);
        round.Rig.Backend.AdvanceSeconds(0.5f);
        round.Drag(round.Slot(1), 0, 0);
        Assert.Equal(1, round.Journal.Count("Audio.Effect(TileNotFit)"));
        Assert.Null(round.Rig.Feed.LastShake);
        round.Rig.Backend.AdvanceSeconds(0.8f);
        Assert.True(round.Slot(1).Interactable);
    }
}

/// <summary>Colour is never the only cue: glyphs on blocks, and the does-not-fit mark.</summary>
public class ShapesOnBlocksTests
{
    /// <summary>
    /// Walks the tree depth first and matches by node name, leaving out the root itself. Hidden
    /// nodes are found too, which the checks on inactive glyphs rely on. The walk runs anew on each
    /// enumeration, so it sees later changes.
    /// </summary>
    private static IEnumerable<Node> Glyphs(Node root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == PlatformGameplayAssetFactory.GlyphNodeName) yield return c;
            foreach (var g in Glyphs(c)) yield return g;
        }
    }

    [Fact]
    public void Every_colour_has_its_own_glyph_shown_only_with_the_setting_and_switched_on_blocks_already_out()
    {
        var rig = new PresentationRig();
        var shape = PresentationRig.Shape(0, 0, 1, 0);
        var off = rig.NewPieceView(shape, 0, 2);
        // Glyph nodes exist even with the setting off, one per block and inactive, so switching
        // them on later needs no rebuilding.
        Assert.Equal(2, Glyphs(off.Node).Count());
        Assert.All(Glyphs(off.Node), g => Assert.False(g.ActiveSelf));

        rig.Factory.ShapesOnBlocks = true;
        var textures = new HashSet<Texture>();
        for (int color = 0; color < 7; color++)
        {
            var view = rig.NewPieceView(shape, 0, color);
            var glyphs = Glyphs(view.Node).ToList();
            Assert.All(glyphs, g => Assert.True(g.ActiveSelf));
            // one glyph per colour, the same on every block of a piece
            Assert.Single(glyphs.Select(g => g.GetComponent<Image>().Texture).Distinct());
            // The set keeps distinct texture objects, so a count of seven at the end means no two
            // colours share one.
            textures.Add(glyphs[0].GetComponent<Image>().Texture);
        }
        Assert.Equal(7, textures.Count);

        // the glyph pictures differ in shape, not only in name
        var pixels = Enumerable.Range(0, 7).Select(i => GameplayArt.BlockGlyphPixels(i, 32)).ToList();
        // Compares the 21 different pairs of the seven glyphs pixel by pixel, as separate textures
        // could still hold the same picture.
        for (int a = 0; a < pixels.Count; a++)
            for (int b = a + 1; b < pixels.Count; b++)
                Assert.False(pixels[a].AsSpan().SequenceEqual(pixels[b]), $"glyphs {a} and {b} look the same");

        // A new piece view has no parent, so it must hang under the root before ShowGlyphs, which
        // starts from there, can reach it.
        off.Node.SetParent(rig.App.Root, false);
        PlatformGameplayAssetFactory.ShowGlyphs(rig.App.Root, true);
        Assert.All(Glyphs(off.Node), g => Assert.True(g.ActiveSelf));
    }
}

/// <summary>A double, a triple and rows pushed off are called out, scaled to the event.</summary>
public class ClearCalloutTests
{
    private static (PresentationRig, ClearCallout) Rig()
    {
        var rig = new PresentationRig(wireView: true);
        var callout = rig.View.GameplayEffectsView.Callout;
        // Only the many-rows key gets a translation, whose {0} takes the row count: two rows read
        // "2 rows off!". Other keys come back unchanged.
        rig.View.Localize = key => key == "callout_pushed_many" ? "{0} rows off!" : key;
        return (rig, callout);
    }

    /// <summary>
    /// Steps until the call-out hides and turns frames into seconds at 60 a second, so 90 frames
    /// give 1.5. The limit of 600 frames ends the loop after 10 seconds if it never hides.
    /// </summary>
    private static float StaysFor(PresentationRig rig, ClearCallout callout)
    {
        int frames = 0;
        while (callout.IsShowing && frames < 600) { rig.Backend.Step(); frames++; }
        return frames / 60f;
    }

    [Fact]
    public void Two_and_three_rows_at_once_are_called_out_the_triple_larger_and_longer()
    {
        var (rig, callout) = Rig();
        // One row alone gets no call-out, which also leaves the next call starting from a hidden
        // one.
        rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0 }, 100, null);
        rig.Backend.Step();
        Assert.False(callout.IsShowing);

        rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0, 1 }, 300, null);
        Assert.Equal("Double!", callout.LastText);
        float doubleSize = callout.LastFontSize;
        float doubleStay = StaysFor(rig, callout);

        rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0, 1, 2 }, 450, null);
        Assert.Equal("Triple!", callout.LastText);
        Assert.True(callout.LastFontSize > doubleSize);
        // the words pop past full size before they settle
        float widest = 0f;
        for (int i = 0; i < 20; i++) { rig.Backend.Step(); widest = MathF.Max(widest, callout.Node.LocalScale.X); }
        Assert.True(widest > 1.05f);
        // The 20 frames spent measuring the pop are added back, so both stays are counted from the
        // moment of showing.
        Assert.True(StaysFor(rig, callout) + 20 / 60f > doubleStay + 0.1f);
    }

    [Theory]
    [InlineData(1, false, "Row cleared!")]
    [InlineData(2, false, "2 rows off!")]
    [InlineData(1, true, null)] // a slide that ends the round pushes an incomplete row: nothing to cheer
    public void A_slide_calls_out_the_complete_rows_it_pushes_off(int rows, bool gameOver, string expected)
    {
        var (rig, callout) = Rig();
        rig.View.SlideBy(rows, gameOver, () => { });
        // Read without stepping a frame, so the text has to be set within SlideBy itself. Null
        // means no call-out was made.
        Assert.Equal(expected, callout.LastText);
    }

    [Fact]
    public void A_call_out_shown_again_plays_as_the_first_time_even_over_itself()
    {
        var (rig, callout) = Rig();
        var group = callout.Node.GetComponent<CanvasGroup>();
        (int, float, float) Play()
        {
            rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0, 1 }, 300, null);
            int frames = 0;
            float widest = 0f, brightest = 0f;
            while (callout.IsShowing && frames < 600)
            {
                rig.Backend.Step();
                frames++;
                widest = MathF.Max(widest, callout.Node.LocalScale.X);
                brightest = MathF.Max(brightest, group.Alpha);
            }
            return (frames, widest, brightest);
        }
        var first = Play();
        // The tuples are compared exactly, so scale, alpha or time left over from the first play
        // would show as a difference.
        Assert.Equal(first, Play());
        rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0, 1 }, 300, null);
        // Ten frames in, the call-out is still running when Play shows it again, so the restart
        // must clear a half-done animation.
        rig.Backend.Step(10);
        Assert.Equal(first, Play());
        Assert.Equal((0f, 1f), (group.Alpha, callout.Node.LocalScale.X));
    }

    [Fact]
    public void A_call_out_built_ahead_stays_hidden_and_plays_as_one_built_when_shown()
    {
        (int, float, float, float) Play(bool prepare)
        {
            var (rig, callout) = Rig();
            var group = callout.Node.GetComponent<CanvasGroup>();
            // PrepareNext does one piece of the building per call and returns false when nothing
            // is left; four calls do all of it. Without prepare it is never called.
            int built = 0;
            while (prepare && callout.PrepareNext()) built++;
            Assert.Equal(prepare ? 4 : 0, built);
            rig.Backend.Step(30);
            Assert.Equal((0f, 1f), (group.Alpha, callout.Node.LocalScale.X));
            rig.View.SlideBy(2, false, () => { });
            int frames = 0;
            float widest = 0f, brightest = 0f, sum = 0f;
            while (callout.IsShowing && frames < 600)
            {
                rig.Backend.Step();
                frames++;
                widest = MathF.Max(widest, callout.Node.LocalScale.X);
                brightest = MathF.Max(brightest, group.Alpha);
                // Adds up scale and alpha over the frames, so plays with equal peaks and length
                // but a different course between them are still told apart.
                sum += callout.Node.LocalScale.X + group.Alpha;
            }
            return (frames, widest, brightest, sum);
        }
        var fresh = Play(false);
        // Guards the comparison: two plays that never showed anything would also be equal.
        Assert.True(fresh.Item1 > 30);
        Assert.Equal(fresh, Play(true));
    }

    [Fact]
    public void With_reduced_motion_the_call_out_shows_without_popping()
    {
        var (rig, callout) = Rig();
        rig.App.ReducedMotion = true;
        rig.View.ShowRowCompleteAndMultipleRowScoreEffect(new List<int> { 0, 1, 2 }, 450, null);
        Assert.Equal("Triple!", callout.LastText);
        // Full size is checked in every frame the call-out is up, since a pop could be over before
        // a single later check.
        while (callout.IsShowing) { rig.Backend.Step(); Assert.Equal(1f, callout.Node.LocalScale.X, 3); }
    }
}
