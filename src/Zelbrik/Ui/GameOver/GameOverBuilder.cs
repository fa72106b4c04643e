/*
 * Builds the result screen's node tree and stores the parts that change later in the view's public
 * fields. The texts start as placeholders, and the view fills them in when it is shown. The last
 * step registers the "Reveal" clip, which the view plays when it is enabled: it moves the three
 * panels in, plays the swooshes and then calls the view's HandleScoreShown, which starts the
 * count-up. Both the tap area and the submit button lead to the view's HandleSubmitScoreClicked.
 */
using System.Numerics;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;

namespace Zelbrik.Ui.GameOver;

/// <summary>Builds the round's end: the score and best, the new-best badge, the breakdown card and the submit bar.</summary>
public static class GameOverBuilder
{
    /// <param name="swooshClip">Makes the panels' swoosh, on its first play; null: none.</param>
    public static GameOverViewImpl Build(ScreenContext ui, Func<AudioClip> swooshClip, AudioMixerGroup effectsGroup)
    {
        var theme = ui.Theme;
        var view = ui.ViewRoot<GameOverViewImpl>("GameOverView", out var root);
        Widgets.Background(root, ui.App, theme);
        ui.FloatingBlocks(root, 8, 77);
        // a tap anywhere goes on at once; the keyboard has the submit button for that
        var tapAnywhere = UiKit.Fill(root, "TapAnywhere");
        // The clear colour keeps the area invisible, while the raycast flag lets it receive taps.
        UiKit.AddImage(tapAnywhere, Color.Clear, 0f, raycast: true);
        var tap = tapAnywhere.AddComponent<Button>();
        tap.PressedScale = 1f;
        tap.Focusable = false;
        tap.OnClick += view.HandleSubmitScoreClicked;

        var head = UiKit.Box(root, "Head", new Vector2(0, 560), new Vector2(1000, 520));
        view.EndReason = UiKit.Text(head, "EndReason", "", new Vector2(0, 268), new Vector2(960, 60), theme.SmallSize, theme.Gold);
        view.ScoreTitle = UiKit.Text(head, "ScoreTitle", ui.T(LocalizationKeys.KEY_GAME_OVER_TITLE), new Vector2(0, 190), new Vector2(900, 90), theme.HeadingSize, theme.SubText);
        UiKit.Icon(head, "ScoreGlow", ui.Icons.Get("glow"), new Vector2(0, 20), 560f, theme.Accent.WithAlpha(0.55f));
        view.Score = UiKit.Text(head, "Score", "0", new Vector2(0, 30), new Vector2(900, 220), 190f, Color.White);
        var highRow = UiKit.Box(head, "HighScoreRow", new Vector2(0, -150), new Vector2(700, 80));
        UiKit.Icon(highRow, "HighStar", ui.Icons.Get("star"), new Vector2(-200, 0), 64f, theme.Gold);
        // the best over every tournament: the caption says whose it is
        view.HighCaption = UiKit.Text(highRow, "HighCaption", ui.T(LocalizationKeys.KEY_GAME_OVER_BEST), new Vector2(-60, 0), new Vector2(240, 70), theme.SmallSize, theme.SubText, TextAlign.Right);
        view.HighScore = UiKit.Text(highRow, "HighScore", "0", new Vector2(210, 0), new Vector2(260, 80), 56f, theme.Gold, TextAlign.Left);

        var badgeImage = UiKit.Icon(head, "NewHighScore", ui.Icons.Get("badge"), new Vector2(330, 120), 230f, Color.White);
        var badge = badgeImage.Node;
        UiKit.Text(badge, "NewBestText", ui.T(LocalizationKeys.KEY_GAME_OVER_NEW_HIGH_SCORE), new Vector2(0, -4), new Vector2(200, 120), 34f, theme.BadgeText);
        badge.LocalRotation = -12f;
        view.NewHighScoreImage = badgeImage;

        var emitter = UiKit.Box(head, "Celebration", new Vector2(0, 30), new Vector2(10, 10)).AddComponent<ParticleEmitter>();
        // Copies the theme's colours into a new list, so adding gold does not change the theme.
        emitter.Colors = new List<Color>(theme.PieceColors) { theme.Gold };
        emitter.Burst = 90;
        emitter.Lifetime = 1.4f;
        emitter.SpeedRange = new Vector2(380f, 900f);
        emitter.Spread = 360f;
        emitter.Direction = 90f;
        // Pulls the pieces back down: by these numbers the fastest one, shot straight up at 900,
        // stops rising after 1 s and falls for the last 0.4 s of its life.
        emitter.Gravity = new Vector2(0f, -900f);
        emitter.SizeRange = new Vector2(14f, 30f);
        view.NewHighScoreParticleSystem = emitter;

        var breakdown = Widgets.CardBox(root, "Breakdown", new Vector2(0, -60), new Vector2(880, 560), theme, 56f);
        // The height fits exactly four rows: 4 x 110 plus 3 gaps of 20 makes 500. A further row
        // needs a taller column and card.
        var rows = UiKit.Column(breakdown, "Rows", Vector2.Zero, new Vector2(800, 500), 20f).Node;
        view.PlacementScore = BreakdownRow(ui, rows, "Placement", ui.T(LocalizationKeys.KEY_GAME_OVER_PLACEMENT), theme.PieceColors[1]);
        view.RowsCompletedScore = BreakdownRow(ui, rows, "RowsCompleted", ui.T(LocalizationKeys.KEY_GAME_OVER_ROWS_COMPLETED), theme.PieceColors[2]);
        view.MultipleRowsScore = BreakdownRow(ui, rows, "MultipleRows", ui.T(LocalizationKeys.KEY_GAME_OVER_MULTIPLE_ROWS), theme.PieceColors[0]);
        // Index 6 means the theme must have at least seven piece colours.
        view.RowsClearedScore = BreakdownRow(ui, rows, "RowsCleared", ui.T(LocalizationKeys.KEY_GAME_OVER_ROWS_CLEARED), theme.PieceColors[6]);

        // The button gets an empty caption because its text is added after the filter panel below,
        // which would otherwise be laid over it. The soft accent is what shows as the filter
        // drains.
        var submit = Widgets.PillButton(root, "SubmitButton", "", new Vector2(0, -560), new Vector2(700, 180), theme.AccentSoft, Color.White, 64f, view.HandleSubmitScoreClicked);
        // Same size as the button, with a radius of 90, half its height, so the full bar covers
        // the pill's shape. The view lowers FillAmount from 1 to drain it.
        var filter = UiKit.Panel(submit.Node, "Filter", Vector2.Zero, new Vector2(700, 180), theme.Accent, 90f);
        filter.FillMethod = ImageFillMethod.Horizontal;
        filter.FillOrigin = 0;
        filter.FillAmount = 1f;
        view.Filter = filter;
        UiKit.Text(submit.Node, "SubmitCaption", ui.T(LocalizationKeys.KEY_GAME_OVER_SUBMIT), Vector2.Zero, new Vector2(700, 180), 60f, Color.White);
        UiKit.Text(root, "SubmitHint", ui.T(LocalizationKeys.KEY_GAME_OVER_SUBMIT_HINT), new Vector2(0, -700), new Vector2(1000, 60), 32f, theme.SubText);

        var swooshes = root.AddComponent<SwooshEffectPlayer>();
        // Added even without a clip, because the reveal calls PlayClip regardless; with no sources
        // that call returns at once.
        if (swooshClip != null)
        {
            swooshes.MakeClip = swooshClip;
            // Separate sources let swooshes overlap, as the reveal starts them 0.25 s apart.
            // PlayClip cycles through at most six, so raising this count alone adds nothing.
            // Volumes run from 0.55 to 0.80.
            for (int i = 0; i < 6; i++)
            {
                var s = new Node("Swoosh" + i, root).AddComponent<AudioSource>();
                s.OutputGroup = effectsGroup;
                s.Volume = 0.55f + 0.05f * i;
                swooshes.Swoosh.Add(s);
            }
        }

        var clip = root.AddComponent<ClipPlayer>();
        var submitNode = submit.Node;
        clip.AddClip("Reveal", () =>
        {
            var s = Tweens.Sequence();
            // The starting poses are set before the tweens: the head small, the card to the left
            // and the button to the right. The tweens' end values repeat the positions used when
            // the panels were built, so a layout change must be made in both places.
            head.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            breakdown.AnchoredPosition = new Vector2(-1100, -60);
            submitNode.AnchoredPosition = new Vector2(1100, -560);
            s.Insert(0.05f, head.TweenScale(new Vector3(1f, 1f, 1f), 0.45f).SetEase(Ease.OutBack));
            s.InsertCallback(0.05f, swooshes.PlayClip);
            s.Insert(0.3f, breakdown.TweenAnchoredPosition(new Vector2(0, -60), 0.45f).SetEase(Ease.OutCubic));
            s.InsertCallback(0.3f, swooshes.PlayClip);
            s.Insert(0.55f, submitNode.TweenAnchoredPosition(new Vector2(0, -560), 0.45f).SetEase(Ease.OutCubic));
            s.InsertCallback(0.55f, swooshes.PlayClip);
            // At 0.8 s the head (done at 0.5 s) and the card (done at 0.75 s) are in place, while
            // the submit button still slides until 1.0 s.
            s.InsertCallback(0.8f, view.HandleScoreShown);
            return s;
        });
        view.RevealClip = clip;
        return view;
    }

    /// <summary>
    /// Returns just the number's label, which the caller stores in the view; chip and caption stay
    /// fixed. The row is placed at zero because the column lays it out.
    /// </summary>
    private static Label BreakdownRow(ScreenContext ui, Node rows, string name, string caption, Color chip)
    {
        var row = UiKit.Box(rows, name + "Row", Vector2.Zero, new Vector2(800, 110));
        UiKit.Panel(row, "Chip", new Vector2(-350, 0), new Vector2(46, 46), chip, 10f);
        UiKit.Text(row, "Caption", caption, new Vector2(-90, 0), new Vector2(440, 80), 44f, ui.Theme.Text, TextAlign.Left);
        return UiKit.Text(row, name + "Score", "0", new Vector2(250, 0), new Vector2(260, 80), 56f, ui.Theme.Gold, TextAlign.Right);
    }
}
