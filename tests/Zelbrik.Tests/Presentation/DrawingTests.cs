/*
 * Checks the finished picture by searching the backend's list of draw calls for textures, tints,
 * bounds and clip areas. Most tests set up a PresentationRig with its full view wired, change
 * something, step the backend to produce a frame and then look for matching records. Expected
 * positions go from board cell to local coordinate to screen through the rig. The last test plays
 * whole demo scenes in a TestHost instead.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Rules;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Presentation;

/// <summary>What actually reaches the screen, read from the headless backend's draw records.</summary>
public class DrawingTests
{
    /// <summary>
    /// Allows for small differences in screen units, well below the 120 of a cell.
    /// </summary>
    private static bool Near(float a, float b, float eps = 1.5f) => MathF.Abs(a - b) < eps;

    [Fact]
    public void APlacedPieceDrawsOneTintedBevelledBlockPerCell()
    {
        var rig = new PresentationRig(wireView: true);
        var shape = PresentationRig.Shape(0, 0, 1, 0, 0, 1);
        var view = rig.NewPieceView(shape, color: 4);
        rig.Board.PositionPieceOnBoard(view, new Location2D(2, 5));
        rig.Backend.Step();
        var color = rig.Theme.PieceInsideColors[4];
        // The tint picks out this piece's blocks from other quads, and the prefix match accepts
        // any texture whose name begins with "block".
        var blocks = rig.Backend.Draws.Where(d => d.Kind == DrawKind.Quad && d.TextureName.StartsWith("block") && PresentationRig.Same(d.Tint, color)).ToList();
        Assert.Equal(3, blocks.Count);
        foreach (var l in shape.Locations)
        {
            float x = 0, y = 0;
            rig.Math.FindLocalCoordinateOnBoard(2 + l.Column, 5 + l.Row, ref x, ref y);
            var centre = rig.BoardToScreen(new Vector2(x, y));
            Assert.Contains(blocks, b => Near(b.Bounds.Center.X, centre.X) && Near(b.Bounds.Center.Y, centre.Y) && Near(b.Bounds.Width, 120f));
        }
        // the outline pieces that make the L one shape: 6 on the corner block, 7 on each arm
        var outline = new Color(0f, 0f, 0f, 0.5f);
        Assert.Equal(20, rig.Backend.Draws.Count(d => d.Kind == DrawKind.Quad && PresentationRig.Same(d.Tint, outline, 0.01f)));
    }

    [Fact]
    public void TheStripAboveTheBoardIsClippedAway()
    {
        var rig = new PresentationRig(wireView: true);
        rig.Backend.Step();
        var board = rig.Board.Node.WorldRect;
        var checker = rig.Theme.BackgroundCheckerColors;
        var cells = rig.Backend.Draws.Where(d => d.Kind == DrawKind.Quad && (d.Tint == checker[0] || d.Tint == checker[1])).ToList();
        Assert.True(cells.Count >= 80);
        // Looks at the strip cells that lie wholly above the board's top edge. They are still sent
        // to be drawn, so it is the clip area, ending at that edge give or take half a unit, that
        // keeps them off the screen.
        foreach (var cell in cells.Where(c => c.Bounds.Y >= board.Y + board.Height))
        {
            Assert.True(cell.Clipped);
            Assert.True(cell.Clip.Y + cell.Clip.Height <= board.Y + board.Height + 0.5f);
        }
        // the slide zone's arrows: one per slide-zone cell
        Assert.Equal(16, rig.Backend.Draws.Count(d => d.TextureName == "down_arrow"));
    }

    /// <summary>
    /// Setting up a hidden view must not create the cells yet. Activating it builds the full strip
    /// of two board heights, 2 * 8 * 10 = 160 cells, together with its arrows.
    /// </summary>
    [Fact]
    public void AViewSetUpAheadBuildsItsCheckerboardWhenFirstShown()
    {
        var rig = new PresentationRig(wireView: true, setUpHidden: true);
        var strip = rig.Board.BackgroundView.RegularBackgroundCellsParent;
        Assert.Equal(0, strip.ChildCount);

        rig.View.Node.SetActive(true);
        rig.Backend.Step();
        Assert.Equal(2 * rig.Config.Width * rig.Config.Height, strip.ChildCount);
        Assert.Equal(16, rig.Backend.Draws.Count(d => d.TextureName == "down_arrow"));
    }

    [Fact]
    public void ADraggedPieceDrawsOverItsHints()
    {
        var rig = new PresentationRig(wireView: true);
        rig.View.IsBoardPlacementEnabled = true;
        var single = PresentationRig.Shape(0, 0);
        rig.View.ShowFeedPieces(new List<Piece> { new(0, single, 1), new(1, single, 2), new(2, single, 3) }, true);
        // Gives the feed time to settle before the piece's position is read and pressed.
        rig.Backend.AdvanceSeconds(0.5f);
        var view = (PlatformPieceView)rig.Feed.GetPieceAt(2);
        var from = new Vector2(view.Node.WorldPosition.X, view.Node.WorldPosition.Y);
        rig.Backend.PointerDown(from);
        rig.Backend.Step();
        float x = 0, y = 0;
        rig.Math.FindLocalCoordinateOnBoard(5, 3, ref x, ref y);
        // The dragged piece is held at an offset from the finger, so that offset is taken away to
        // bring the piece itself over cell (5, 3). It is read after the press has been handled.
        var finger = rig.BoardToScreen(new Vector2(x, y)) - view.Interactor.MoveDelta;
        rig.Backend.PointerMove(finger);
        rig.Backend.AdvanceSeconds(0.3f);
        // A last small move sends another drag update once the piece has caught up with the
        // finger; 2 units are too few to change the cell.
        rig.Backend.PointerMove(finger + new Vector2(2f, 0f));
        rig.Backend.Step();

        var draws = rig.Backend.Draws.ToList();
        var hint = rig.Theme.PieceInsideColors[3].WithAlpha(0.35f);
        // Draw records are listed in drawing order, so a higher index means drawn on top. The hint
        // has the piece's colour, and only its lower alpha keeps the two searches apart.
        int hintIndex = draws.FindIndex(d => PresentationRig.Same(d.Tint, hint));
        int pieceIndex = draws.FindIndex(d => d.TextureName == "block" && PresentationRig.Same(d.Tint, rig.Theme.PieceInsideColors[3]));
        Assert.True(hintIndex >= 0, $"hint {hintIndex} piece {pieceIndex} of {draws.Count}");
        Assert.True(pieceIndex > hintIndex, $"hint {hintIndex} piece {pieceIndex} of {draws.Count}");
        // a rounded cell is drawn in nine slices: their union is the cell
        var slices = draws.Where(d => PresentationRig.Same(d.Tint, hint)).Select(d => d.Bounds).ToList();
        float left = slices.Min(r => r.X), right = slices.Max(r => r.X + r.Width);
        float bottom = slices.Min(r => r.Y), top = slices.Max(r => r.Y + r.Height);
        var cellCentre = rig.BoardToScreen(new Vector2(x, y));
        Assert.True(Near((left + right) / 2f, cellCentre.X) && Near((bottom + top) / 2f, cellCentre.Y));
        // A background cell is drawn slightly scaled, so the hint's width is the cell size times
        // that scale and not the full 120.
        Assert.True(Near(right - left, 120f * BackgroundView.CellScale));
    }

    [Theory]
    [InlineData("midround")]
    [InlineData("warning")]
    public void DemoScenesPlayThroughCleanly(string scene)
    {
        using var host = new TestHost();
        var backend = host.Backend;
        var app = host.App;
        var cap = host.Log;
        var demo = GameplayDemo.Start(app, scene, PlatformVisualTheme.CreateDefault(app));
        // The scene sets itself up over several frames, so the backend runs until it reports
        // ready, for at most 5 seconds.
        Assert.True(backend.RunUntil(() => demo.IsReady, 5f));
        backend.Step();
        Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
        var dragged = demo.Gameplay.FeedViewImpl.GetPieceAt(1);
        // Both scenes are meant to stop with the middle feed piece in mid-drag, and the icon
        // checks below rely on that.
        Assert.True(((PlatformPieceView)dragged).Interactor.IsDragged);
        int icons = backend.Draws.Count(d => d.TextureName == "danger_icon");
        if (scene == "warning")
        {
            Assert.True(icons > 0);
            // A wider tolerance lets the tint match while it is near, but not exactly at, the
            // warning colour.
            Assert.Contains(backend.Draws, d => PresentationRig.Same(d.Tint, demo.Theme.SliderWarningColor, 0.05f));
        }
        else
        {
            Assert.Equal(0, icons);
        }
    }
}
