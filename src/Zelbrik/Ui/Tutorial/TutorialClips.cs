/*
 * Defines the rounds recorded as the tutorial's animated pictures, pairing each output file and
 * crop with a script and a check of its outcome. A script queues shapes with Deal, builds a
 * position with PlaceNow, calls Start to begin capture, plays the visible moves, and closes with
 * End. Round state lives in the TutorialDemo passed in. The feed holds three pieces and deals
 * three more once its last is placed, giving single blocks when the queue is empty, so the order
 * of shapes must match the slot numbers used in the placements.
 */
using System.Collections;
using static Zelbrik.Ui.Tutorial.TutorialDemo;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Rules.Config;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.Tutorial
{
    /// <summary>
    /// One tutorial clip: the file it is written to (under the assets folder), the part of the canvas it shows
    /// (canvas units from the canvas centre, y up), the picture size, and the scripted round it records.
    /// </summary>
    public sealed class TutorialClip
    {
        public string FileName;
        public Rect Crop;
        public int Width;
        public int Height;
        public Func<TutorialDemo, IEnumerator> Script;
        /// <summary>Match parameters of the round (missing keys take their defaults).</summary>
        public Dictionary<string, string> Parameters = new Dictionary<string, string>();
        /// <summary>Checks what the recorded round must have shown; null when it did.</summary>
        public Func<TutorialDemo, string> Verify;
    }

    /// <summary>The clips of the tutorial's gameplay page (one per step) and of its scoring page.</summary>
    public static class TutorialClips
    {
        // Shapes of the catalogue.
        private static readonly PieceConfiguration Single = Shape(0, 0);
        /// <summary>
        /// The numbers are (column, row) pairs relative to the piece's origin, rows counting
        /// upwards: here (0,0), (1,0), (0,1) and (1,1).
        /// </summary>
        private static readonly PieceConfiguration Square = Shape(0, 0, 1, 0, 0, 1, 1, 1);
        private static readonly PieceConfiguration Corner = Shape(0, 0, 0, 1, 1, 0);
        private static readonly PieceConfiguration Bar2 = Shape(0, 0, 1, 0);
        private static readonly PieceConfiguration Pole2 = Shape(0, 0, 0, 1);
        private static readonly PieceConfiguration Bar3 = Shape(0, 0, 1, 0, 2, 0);
        private static readonly PieceConfiguration Pole3 = Shape(0, 0, 0, 1, 0, 2);
        /// <summary>
        /// Three cells up from the origin plus one to the right of its foot.
        /// </summary>
        private static readonly PieceConfiguration Ell = Shape(0, 0, 0, 1, 0, 2, 1, 0);

        /// <summary>The gameplay page's clips show the whole screen, widened to the clip frame's shape.</summary>
        public static readonly Rect ScreenCrop = new Rect(-816f, -850f, 1632f, 1800f);
        /// <summary>The lower part of the board (rows 0 to 7), square.</summary>
        public static readonly Rect LowerBoardCrop = new Rect(-500f, -580f, 1000f, 1000f);
        /// <summary>The whole board, square.</summary>
        public static readonly Rect BoardCrop = new Rect(-630f, -560f, 1260f, 1260f);

        /// <summary>
        /// 336 by 370 is a ratio of about 0.908, close to the 0.907 of ScreenCrop (1632 by 1800);
        /// keep them in step or the picture is distorted.
        /// </summary>
        public const int ScreenWidth = 336;
        public const int ScreenHeight = 370;
        /// <summary>
        /// Used for both width and height, matching the square crops.
        /// </summary>
        public const int SampleSize = 240;

        /// <summary>
        /// Must stay below the crop fields: static initialisers run in textual order, and the crops
        /// are read while this array is built. The shapes are read only when a script runs.
        /// </summary>
        public static readonly TutorialClip[] All =
        {
            Screen("tutorial/step1.gif", PlaceAndComplete, d => d.LinesCompleted >= 1 ? null : "no line was completed"),
            Screen("tutorial/step2.gif", SlideDown, d => d.Slides >= 1 && !d.IsGameOver ? null : "the board did not slide"),
            Screen("tutorial/step3.gif", PushOffTwo, d => d.LinesPushedOff >= 2 && !d.IsGameOver ? null : "two complete lines were not pushed off"),
            Screen("tutorial/step4.gif", PushOffIncomplete, d => d.IsGameOver ? null : "the round did not end"),
            Screen("tutorial/step5.gif", Booster, d => d.BoosterUses == 1 && d.Feed.GetPiece(0)?.PieceConfiguration.Locations.Count == 1 ? null : "the booster was not used"),
            Sample("tutorial/score1.gif", LowerBoardCrop, BlocksScore, d => d.Score.Placement > 0 && d.LinesCompleted == 0 ? null : "no blocks scored"),
            Sample("tutorial/score2.gif", LowerBoardCrop, ThreeLinesAtOnce, d => d.MostLinesAtOnce >= 3 ? null : "three lines were not completed at once"),
            Sample("tutorial/score3.gif", BoardCrop, PushOffScores, d => d.LinesPushedOff >= 1 && d.Score.RowsCleared > 0 && !d.IsGameOver ? null : "no line was pushed off"),
        };

        /// <summary>
        /// Delegates compare by method and target, so only the clip whose script is Booster gets an
        /// empty dictionary and with it the default booster settings.
        /// </summary>
        private static TutorialClip Screen(string file, Func<TutorialDemo, IEnumerator> script, Func<TutorialDemo, string> verify) =>
            new TutorialClip { FileName = file, Crop = ScreenCrop, Width = ScreenWidth, Height = ScreenHeight, Script = script, Verify = verify,
                Parameters = script == Booster ? new Dictionary<string, string>() : QuietBooster() };

        private static TutorialClip Sample(string file, Rect crop, Func<TutorialDemo, IEnumerator> script, Func<TutorialDemo, string> verify) =>
            new TutorialClip { FileName = file, Crop = crop, Width = SampleSize, Height = SampleSize, Script = script, Verify = verify, Parameters = QuietBooster() };

        // Outside the booster's own clip the booster fills too slowly to fill (and announce itself) on screen.
        private static Dictionary<string, string> QuietBooster() => new Dictionary<string, string> { [RemoteGameConfig.FEATURE_UNLOCK] = "100000" };

        // ---- set-ups ----------------------------------------------------------------------------

        /// <summary>Row 0 complete; a pile up to row 7 in columns 0 and 7.</summary>
        private static IEnumerator PileOverCompleteRow(TutorialDemo d, params PieceConfiguration[] next)
        {
            // Three deals of three, used up by the nine placements below.
            yield return d.Deal(Bar3, Bar3, Bar2, Pole3, Pole3, Square, Single, Pole3, Corner);
            // Queued before the ninth placement, because that one empties the feed and triggers
            // the deal these shapes must fill.
            yield return d.Deal(next);
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 3, 0);
            yield return d.PlaceNow(2, 6, 0);
            // Second deal: the poles fill column 0 in rows 1 to 3 and 4 to 6, and the square takes
            // columns 3 and 4 in rows 1 and 2.
            yield return d.PlaceNow(0, 0, 1);
            yield return d.PlaceNow(1, 0, 4);
            yield return d.PlaceNow(2, 3, 1);
            // Third deal: the single raises column 0 to row 7, the pole takes column 7 up to row
            // 3, and the corner fills (5,1), (5,2) and (6,1). Columns 1 and 2 stay open in row 1,
            // so row 0 remains the only complete line.
            yield return d.PlaceNow(0, 0, 7);
            yield return d.PlaceNow(1, 7, 1);
            yield return d.PlaceNow(2, 5, 1);
        }

        /// <summary>
        /// Places the finger before capture begins, so the first recorded frame already shows it at
        /// home. BeginCapture also waits for set-up animations to settle, which keeps them out of
        /// the clip.
        /// </summary>
        private static IEnumerator Start(TutorialDemo d)
        {
            d.RestFingerAt(d.FingerHome);
            yield return d.BeginCapture();
            yield return d.Wait(0.3f);
        }

        /// <summary>
        /// Holds on the result, then returns the finger to where Start put it, so the end of the
        /// clip meets its beginning when it loops. Capture lasts until the script ends, so these
        /// waits are recorded too.
        /// </summary>
        private static IEnumerator End(TutorialDemo d, float hold)
        {
            yield return d.Wait(hold);
            yield return d.FingerHomeMove(0.4f);
            yield return d.Wait(0.2f);
        }

        // ---- the gameplay page -------------------------------------------------------------------

        private static IEnumerator PlaceAndComplete(TutorialDemo d)
        {
            // The first three shapes are the set-up; the square, Bar2 and corner form the feed the
            // viewer sees.
            yield return d.Deal(Bar3, Bar3, Pole2, Square, Bar2, Corner);
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 3, 0);
            yield return d.PlaceNow(2, 0, 1);
            yield return Start(d);
            // The square lands on columns 1 and 2 of rows 1 and 2 and completes nothing, showing a
            // plain placement first.
            yield return d.Drag(0, 1, 1);
            yield return d.Wait(0.3f);
            // Row 0 holds columns 0 to 5, so Bar2 on 6 and 7 completes it.
            yield return d.Drag(1, 6, 0);
            yield return End(d, 1.2f);
        }

        private static IEnumerator SlideDown(TutorialDemo d)
        {
            yield return PileOverCompleteRow(d, Bar3, Square, Pole2);
            yield return Start(d);
            // Bar3 lands in row 8, above the pile, with the complete row 0 at the bottom; the
            // clip's check expects a slide and no game over.
            yield return d.Drag(0, 2, 8, 0.9f);
            yield return End(d, 1.4f);
        }

        private static IEnumerator PushOffTwo(TutorialDemo d)
        {
            yield return d.Deal(Bar3, Bar3, Bar2, Bar3, Bar3, Bar2, Pole3, Pole3, Square, Pole3, Single, Bar2);
            // Bar3, Bar3 and Bar2 cover 3 + 3 + 2 = 8 columns, a full row; the next deal repeats
            // this in row 1.
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 3, 0);
            yield return d.PlaceNow(2, 6, 0);
            yield return d.PlaceNow(0, 0, 1);
            yield return d.PlaceNow(1, 3, 1);
            yield return d.PlaceNow(2, 6, 1);
            // Column 0 is stacked from row 2 to row 7, while the square at columns 4 and 5 leaves
            // rows 2 and 3 incomplete.
            yield return d.PlaceNow(0, 0, 2);
            yield return d.PlaceNow(1, 0, 5);
            yield return d.PlaceNow(2, 4, 2);
            yield return Start(d);
            // The pole covers rows 7 to 9 of column 1, two rows higher than the pile, so that both
            // complete rows are pushed off.
            yield return d.Drag(0, 1, 7, 0.9f);
            yield return End(d, 1.6f);
        }

        private static IEnumerator PushOffIncomplete(TutorialDemo d)
        {
            yield return d.Deal(Bar3, Bar3, Pole3, Pole3, Single, Square, Bar3, Pole2, Single);
            // Row 0 gets only columns 0 to 5; the gap at 6 and 7 is what makes this round end
            // where SlideDown carries on.
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 3, 0);
            yield return d.PlaceNow(2, 0, 1);
            yield return d.PlaceNow(0, 0, 4);
            yield return d.PlaceNow(1, 0, 7);
            yield return d.PlaceNow(2, 3, 1);
            yield return Start(d);
            // The same drop into row 8 as in SlideDown, but over an incomplete bottom row; the
            // check requires game over.
            yield return d.Drag(0, 2, 8, 1.0f);
            yield return End(d, 2.2f);
        }

        private static IEnumerator Booster(TutorialDemo d)
        {
            // The second deal puts Bar3 in slot 1, which matters for the last drag.
            yield return d.Deal(Bar2, Bar2, Pole2, Square, Bar3, Corner);
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 2, 0);
            yield return d.PlaceNow(2, 5, 0);
            yield return Start(d);
            yield return d.Drag(0, 0, 1);
            // the notice flies in from beyond the clip's edge: let it rest (and pulse once) so it reads whole
            // before the tap sends it away again
            yield return d.Wait(1.2f);
            // Has to come before the next drag, which relies on the booster having changed the
            // piece in slot 1.
            yield return d.Tap(d.BoosterButton, 0.45f);
            yield return d.Wait(0.3f);
            // Bar3 at column 7 would need columns 7 to 9 on an 8-wide board, so this drop fits
            // only after the booster has swapped in a smaller piece. The check then looks for a
            // single block in slot 0.
            yield return d.Drag(1, 7, 0, 0.5f);
            yield return End(d, 0.2f);
        }

        // ---- the scoring page ---------------------------------------------------------------------

        private static IEnumerator BlocksScore(TutorialDemo d)
        {
            yield return d.Deal(Bar3, Square, Pole2, Ell, Bar2, Single);
            // Leaves columns 3 and 6 of row 0 empty, so the drags below cannot complete it.
            yield return d.PlaceNow(0, 0, 0);
            yield return d.PlaceNow(1, 4, 0);
            yield return d.PlaceNow(2, 7, 0);
            yield return Start(d);
            yield return d.Drag(0, 0, 1);
            yield return d.Wait(0.3f);
            // Row 1 now has columns 0 to 5 and 7. Column 6 must stay open, since the check wants
            // placement points with no line completed.
            yield return d.Drag(1, 2, 1, 0.6f);
            yield return End(d, 0.9f);
        }

        private static IEnumerator ThreeLinesAtOnce(TutorialDemo d)
        {
            yield return d.Deal(Bar3, Bar3, Single, Bar3, Bar3, Single, Bar3, Bar3, Single, Pole3, Bar2, Single);
            // Each pass uses one whole deal and fills columns 0 to 6 of its row, leaving column 7
            // open.
            for (int row = 0; row < 3; row++)
            {
                yield return d.PlaceNow(0, 0, row);
                yield return d.PlaceNow(1, 3, row);
                yield return d.PlaceNow(2, 6, row);
            }
            yield return Start(d);
            // The pole fills column 7 in rows 0 to 2, completing three lines with one placement.
            yield return d.Drag(0, 7, 0, 0.8f);
            yield return End(d, 1.6f);
        }

        /// <summary>
        /// Plays the same position and drop as SlideDown, but its check also requires a pushed-off
        /// line and a score for cleared rows.
        /// </summary>
        private static IEnumerator PushOffScores(TutorialDemo d)
        {
            yield return PileOverCompleteRow(d, Bar3, Square, Pole2);
            yield return Start(d);
            yield return d.Drag(0, 2, 8, 0.8f);
            yield return End(d, 1.4f);
        }
    }
}
