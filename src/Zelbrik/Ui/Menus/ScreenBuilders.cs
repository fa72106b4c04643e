/*
 * Creates the node trees of the menu, pause, quit, settings, game-over, tutorial, wait, loading
 * and time-up screens, and wires each to its view. Each screen builder starts with ViewRoot, which
 * makes a hidden full-size root, then adds children from back to front and stores on the view the
 * nodes it must change later. Buttons are bound to the view's own handlers, so no game logic sits
 * here. The theme, the icons and the app are shared by the screens. A small component at the end
 * pulses the loading caption.
 */
using System.Numerics;
using Zelbrik.Engine.Audio;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Views;
using Zelbrik.Ui.GameOver;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Loading;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Ui.Menus
{
    /// <summary>Builds the node tree of every screen outside play from the designer data.</summary>
    public sealed class ScreenBuilders
    {
        private readonly App _app;
        private readonly ScreenTheme _theme;
        private readonly Icons _icons;
        /// <summary>
        /// Used only for the tutorial's clip players, which get it as their AssetsRoot.
        /// </summary>
        private readonly string _assetsRoot;

        public ScreenBuilders(App app, ScreenTheme theme, string assetsRoot)
        {
            _app = app;
            _theme = theme;
            _icons = new Icons(app);
            _assetsRoot = assetsRoot;
        }

        public Icons Icons => _icons;

        /// <summary>
        /// Makes the common base of a screen. The root gets no parent here, so the caller has to
        /// attach it, and it is returned separately because the builders hang their children on it.
        /// </summary>
        private T ViewRoot<T>(string name, out Node root) where T : AbstractPlatformView, new()
        {
            root = new Node(name);
            // Anchors at opposite corners with no extra size make the root follow the size of its
            // parent.
            root.AnchorMin = Vector2.Zero;
            root.AnchorMax = Vector2.One;
            root.SizeDelta = Vector2.Zero;
            var group = root.AddComponent<CanvasGroup>();
            var view = root.AddComponent<T>();
            // The view needs its group for more than fading: MainMenuViewImpl.HandleStartClicked
            // reads the alpha from it to ignore taps during a fade.
            view.CanvasGroup = group;
            // Screens start hidden, so a half-built one is not seen while its builder goes on
            // adding children.
            root.SetActive(false);
            return view;
        }

        /// <summary>
        /// Builds the menu without a statistics button. The view's StatisticsButton stays null,
        /// which its OpenStatistics setter allows for.
        /// </summary>
        public MainMenuViewImpl BuildMainMenu()
        {
            var view = ViewRoot<MainMenuViewImpl>("MainMenuView", out var root);
            UiKit.Background(root, _app, _theme);
            // The fixed seed gives the same arrangement of 14 blocks on every run.
            FloatingBlocks(root, 14, 20240501);

            UiKit.BlockWord(root, "Title", "ZELBRIK", new Vector2(0, 560), 32f, _theme);
            UiKit.Text(root, "Tagline", "Place. Slide. Score.", new Vector2(0, 360), new Vector2(900, 80), _theme.BodySize, _theme.SubText);

            var best = UiKit.Box(root, "BestScore", new Vector2(0, 120), new Vector2(640, 230));
            UiKit.Card(best, "BestCard", Vector2.Zero, new Vector2(640, 230), _theme, 56f);
            UiKit.Icon(best, "BestStar", _icons.Get("star"), new Vector2(-220, 0), 110f, _theme.Gold);
            UiKit.Text(best, "BestCaption", "BEST SCORE", new Vector2(50, 52), new Vector2(420, 60), _theme.SmallSize, _theme.SubText);
            var bestLabel = UiKit.Text(best, "BestScoreValue", "0", new Vector2(50, -28), new Vector2(420, 120), 96f, _theme.Text);
            // UpdateBestScore finds the label through this component and does nothing if either
            // reference is missing.
            var bestView = best.AddComponent<MainMenuBestScoreView>();
            bestView.BestScore = bestLabel;
            view.BestScoreView = bestView;

            var start = UiKit.PillButton(root, "StartButton", "PLAY", new Vector2(0, -230), new Vector2(660, 180), _theme.Accent, Color.White, 80f, view.HandleStartClicked);
            // A slow breathing pulse invites the first tap.
            start.Node.TweenScale(new Vector3(1.04f, 1.04f, 1f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

            // A button of 150 centred at -520 ends at -595 and its caption of 50 centred at -635
            // starts at -610, which leaves a gap of 15. Move each pair together.
            UiKit.IconButton(root, "TutorialButton", _icons.Get("question"), new Vector2(-150, -520), 150f, _theme.Secondary, view.HandleTutorialClicked, out _);
            UiKit.Text(root, "TutorialCaption", "How to play", new Vector2(-150, -635), new Vector2(300, 50), _theme.SmallSize, _theme.SubText);
            UiKit.IconButton(root, "SettingsButton", _icons.Get("gear"), new Vector2(150, -520), 150f, _theme.Secondary, view.HandleSettingsClicked, out _);
            UiKit.Text(root, "SettingsCaption", "Settings", new Vector2(150, -635), new Vector2(300, 50), _theme.SmallSize, _theme.SubText);
            return view;
        }

        /// <summary>
        /// Builds the pause card. RemainingPausesFormat is left at its default, so an amount of 2
        /// will read "2 Pauses Left".
        /// </summary>
        public PlatformPauseView BuildPause()
        {
            var view = ViewRoot<PlatformPauseView>("PauseView", out var root);
            UiKit.Dim(root, _theme);
            var card = UiKit.Box(root, "PauseCard", new Vector2(0, 40), new Vector2(840, 1060));
            UiKit.Card(card, "Card", Vector2.Zero, new Vector2(840, 1060), _theme, 64f);
            UiKit.Icon(card, "PauseIcon", _icons.Get("pause"), new Vector2(0, 400), 120f, _theme.Accent);
            view.Title = UiKit.Text(card, "Title", "Paused", new Vector2(0, 290), new Vector2(760, 100), _theme.HeadingSize, _theme.Text);
            view.RemainingPauses = UiKit.Text(card, "RemainingPauses", "", new Vector2(0, 200), new Vector2(760, 60), _theme.SmallSize, _theme.Gold);

            // The pictures must be loaded before the toggles are made, because the toggles take
            // the unmuted ones as their first picture.
            view.MusicMuted = _icons.Get("music_muted");
            view.MusicNotMuted = _icons.Get("music");
            view.SFXMuted = _icons.Get("sound_muted");
            view.SFXNotMuted = _icons.Get("sound");
            // The out argument writes the icon image straight into the view's field, which
            // MuteIcons.Show redraws on each change. Until SetupSoundMutes is called, the toggle
            // looks unmuted whatever the stored setting is.
            UiKit.IconButton(card, "MusicToggle", view.MusicNotMuted, new Vector2(-150, 40), 170f, _theme.Secondary, view.HandleMuteMusicClicked, out view.Music);
            UiKit.Text(card, "MusicCaption", "Music", new Vector2(-150, -80), new Vector2(260, 50), _theme.SmallSize, _theme.SubText);
            UiKit.IconButton(card, "SfxToggle", view.SFXNotMuted, new Vector2(150, 40), 170f, _theme.Secondary, view.HandleMuteSFXClicked, out view.SFX);
            UiKit.Text(card, "SfxCaption", "Sound", new Vector2(150, -80), new Vector2(260, 50), _theme.SmallSize, _theme.SubText);

            UiKit.PillButton(card, "CloseButton", "RESUME", new Vector2(0, -230), new Vector2(600, 150), _theme.Accent, Color.White, 60f, view.HandleCloseClicked);
            UiKit.PillButton(card, "PauseEndGameButton", "END ROUND", new Vector2(0, -410), new Vector2(600, 130), _theme.Secondary, _theme.Text, 48f, view.HandleEndGameClicked);
            return view;
        }

        /// <summary>
        /// Builds the leave confirmation. The two buttons differ in weight: staying has the accent
        /// colour and the larger face, leaving has the secondary face with danger-coloured text.
        /// </summary>
        public QuitViewImpl BuildQuit()
        {
            var view = ViewRoot<QuitViewImpl>("QuitView", out var root);
            UiKit.Dim(root, _theme);
            var card = UiKit.Box(root, "QuitCard", Vector2.Zero, new Vector2(840, 820));
            UiKit.Card(card, "Card", Vector2.Zero, new Vector2(840, 820), _theme, 64f);
            UiKit.Text(card, "Heading", "Leave Zelbrik?", new Vector2(0, 290), new Vector2(760, 100), _theme.HeadingSize, _theme.Text);
            // Only a default text; QuitViewImpl.SetMessage replaces it through this reference.
            view.Message = UiKit.Text(card, "Body", "Your best score is saved.", new Vector2(0, 140), new Vector2(760, 180), _theme.SmallSize, _theme.SubText);
            UiKit.PillButton(card, "ContinueButton", "KEEP PLAYING", new Vector2(0, -90), new Vector2(620, 150), _theme.Accent, Color.White, 56f, view.HandleContinuePlayClicked);
            UiKit.PillButton(card, "QuitButton", "QUIT", new Vector2(0, -280), new Vector2(620, 130), _theme.Secondary, _theme.Danger, 50f, view.HandleQuitGameClicked);
            return view;
        }

        /// <summary>
        /// Builds the settings card. The version is put into its label once, here, and a null
        /// version leaves just the "Version: " prefix.
        /// </summary>
        public SettingsViewImpl BuildSettings(string version)
        {
            var view = ViewRoot<SettingsViewImpl>("SettingsView", out var root);
            UiKit.Dim(root, _theme);
            var card = UiKit.Box(root, "SettingsCard", new Vector2(0, 20), new Vector2(860, 1320));
            UiKit.Card(card, "Card", Vector2.Zero, new Vector2(860, 1320), _theme, 64f);
            UiKit.Icon(card, "GearIcon", _icons.Get("gear"), new Vector2(0, 540), 110f, _theme.Accent);
            view.Title = UiKit.Text(card, "Title", "Settings", new Vector2(0, 430), new Vector2(760, 100), _theme.HeadingSize, _theme.Text);
            // Sits in the top right corner: 340 + 55 = 395 of a half width of 430, and 570 + 55 =
            // 625 of a half height of 660, so 35 stays free on both sides.
            UiKit.IconButton(card, "CloseButton", _icons.Get("close"), new Vector2(340, 570), 110f, _theme.Secondary, view.HandleCloseClicked, out _);

            view.MusicMuted = _icons.Get("music_muted");
            view.MusicNotMuted = _icons.Get("music");
            view.SFXMuted = _icons.Get("sound_muted");
            view.SFXNotMuted = _icons.Get("sound");
            UiKit.IconButton(card, "MusicToggle", view.MusicNotMuted, new Vector2(-150, 230), 170f, _theme.Secondary, view.HandleMuteMusicClicked, out view.Music);
            UiKit.Text(card, "MusicCaption", "Music", new Vector2(-150, 110), new Vector2(260, 50), _theme.SmallSize, _theme.SubText);
            UiKit.IconButton(card, "SfxToggle", view.SFXNotMuted, new Vector2(150, 230), 170f, _theme.Secondary, view.HandleMuteSFXClicked, out view.SFX);
            UiKit.Text(card, "SfxCaption", "Sound", new Vector2(150, 110), new Vector2(260, 50), _theme.SmallSize, _theme.SubText);

            // Three buttons of 120 at steps of 160 leave gaps of 40.
            UiKit.PillButton(card, "RateButton", "RATE ZELBRIK", new Vector2(0, -40), new Vector2(620, 120), _theme.Accent, Color.White, 44f, view.HandleRateUsClicked);
            UiKit.PillButton(card, "TermsButton", "TERMS OF SERVICE", new Vector2(0, -200), new Vector2(620, 120), _theme.Secondary, _theme.Text, 40f, view.HandleTermsOfServiceClicked);
            UiKit.PillButton(card, "PrivacyButton", "PRIVACY POLICY", new Vector2(0, -360), new Vector2(620, 120), _theme.Secondary, _theme.Text, 40f, view.HandlePrivacyPolicyClicked);
            view.Version = UiKit.Text(card, "Version", "Version: " + version, new Vector2(0, -560), new Vector2(760, 60), _theme.SmallSize, _theme.SubText);
            return view;
        }

        /// <summary>
        /// Builds the round-over screen: score head, breakdown card, submit button with its
        /// draining bar, and the reveal animation that brings them in. The swoosh clip may be null,
        /// in which case no audio sources are made and the mixer group is not used.
        /// </summary>
        public GameOverViewImpl BuildGameOver(AudioClip swooshClip, AudioMixerGroup effectsGroup)
        {
            var view = ViewRoot<GameOverViewImpl>("GameOverView", out var root);
            UiKit.Background(root, _app, _theme);
            FloatingBlocks(root, 8, 77);

            var head = UiKit.Box(root, "Head", new Vector2(0, 560), new Vector2(1000, 520));
            view.ScoreTitle = UiKit.Text(head, "ScoreTitle", "ROUND OVER", new Vector2(0, 190), new Vector2(900, 90), _theme.HeadingSize, _theme.SubText);
            UiKit.Icon(head, "ScoreGlow", _icons.Get("glow"), new Vector2(0, 20), 560f, _theme.Accent.WithAlpha(0.55f));
            view.Score = UiKit.Text(head, "Score", "0", new Vector2(0, 30), new Vector2(900, 220), 190f, Color.White);
            var highRow = UiKit.Box(head, "HighScoreRow", new Vector2(0, -150), new Vector2(700, 80));
            UiKit.Icon(highRow, "HighStar", _icons.Get("star"), new Vector2(-180, 0), 64f, _theme.Gold);
            UiKit.Text(highRow, "HighCaption", "BEST", new Vector2(-70, 0), new Vector2(160, 70), _theme.SmallSize, _theme.SubText);
            // Aligned left so that the number starts next to its caption and grows away from it.
            view.HighScore = UiKit.Text(highRow, "HighScore", "0", new Vector2(110, 0), new Vector2(260, 80), 56f, _theme.Gold, TextAlign.Left);

            var badge = UiKit.Box(head, "NewHighScore", new Vector2(330, 120), new Vector2(230, 230));
            var badgeImage = badge.AddComponent<Image>();
            badgeImage.Texture = _icons.Get("badge");
            badgeImage.RaycastTarget = false;
            UiKit.Text(badge, "NewBestText", "NEW\nBEST!", new Vector2(0, -4), new Vector2(200, 120), 34f, Color.FromHex("#5A3A00"));
            // Turning the badge node tilts its picture and its caption together.
            badge.LocalRotation = -12f;
            view.NewHighScoreImage = badgeImage;

            var particles = UiKit.Box(head, "Celebration", new Vector2(0, 30), new Vector2(10, 10));
            var emitter = particles.AddComponent<ParticleEmitter>();
            // A new list is made so that adding gold does not change the theme's own piece
            // colours.
            emitter.Colors = new List<Color>(_theme.PieceColors) { _theme.Gold };
            emitter.Burst = 90;
            emitter.Lifetime = 1.4f;
            emitter.SpeedRange = new Vector2(380f, 900f);
            emitter.Spread = 360f;
            emitter.Direction = 90f;
            emitter.Gravity = new Vector2(0f, -900f);
            emitter.SizeRange = new Vector2(14f, 30f);
            view.NewHighScoreParticleSystem = emitter;

            var breakdown = UiKit.Box(root, "Breakdown", new Vector2(0, -60), new Vector2(880, 560));
            UiKit.Card(breakdown, "Card", Vector2.Zero, new Vector2(880, 560), _theme, 56f);
            // The rows stand 130 apart and are 110 high, leaving 20 between them. Each returned
            // label is the score number, which the view fills in.
            view.PlacementScore = BreakdownRow(breakdown, "Placement", "Blocks placed", 195f, _theme.PieceColors[1]);
            view.RowsCompletedScore = BreakdownRow(breakdown, "RowsCompleted", "Lines completed", 65f, _theme.PieceColors[2]);
            view.MultipleRowsScore = BreakdownRow(breakdown, "MultipleRows", "Multi-line bonus", -65f, _theme.PieceColors[0]);
            view.RowsClearedScore = BreakdownRow(breakdown, "RowsCleared", "Lines pushed off", -195f, _theme.PieceColors[6]);

            // The pill's own face is the softer colour that shows where the filter no longer
            // covers it. Its caption is empty because the filter would hide it; the visible
            // caption is added after the filter.
            var submit = UiKit.PillButton(root, "SubmitButton", "", new Vector2(0, -560), new Vector2(700, 180), _theme.AccentSoft, Color.White, 64f, view.HandleSubmitScoreClicked);
            var filterNode = UiKit.Box(submit.Node, "Filter", Vector2.Zero, new Vector2(700, 180));
            var filter = filterNode.AddComponent<Image>();
            filter.Color = _theme.Accent;
            // Half the height of 180, so the filter has the same round ends as the pill below it.
            filter.CornerRadius = 90f;
            filter.FillMethod = ImageFillMethod.Horizontal;
            filter.FillOrigin = 0;
            // Starts full; lowering the amount uncovers the softer face horizontally.
            filter.FillAmount = 1f;
            // Taps must pass through the filter to the button's face.
            filter.RaycastTarget = false;
            view.Filter = filter;
            UiKit.Text(submit.Node, "SubmitCaption", "SUBMIT SCORE", Vector2.Zero, new Vector2(700, 180), 60f, Color.White);
            UiKit.Text(root, "SubmitHint", "Your score is submitted when the bar runs out", new Vector2(0, -700), new Vector2(1000, 60), 32f, _theme.SubText);

            // Added even without a clip, because the reveal below refers to its PlayClip in any
            // case.
            var swooshes = root.AddComponent<SwooshEffectPlayer>();
            if (swooshClip != null)
            {
                for (int i = 0; i < 6; i++)
                {
                    var s = new Node("Swoosh" + i, root).AddComponent<AudioSource>();
                    s.Clip = swooshClip;
                    s.OutputGroup = effectsGroup;
                    // The volumes rise from 0.55 for the first source to 0.8 for the sixth.
                    s.Volume = 0.55f + 0.05f * i;
                }
                // The sources are found again by name, so the names here and in the loop above
                // must match. They are added in index order, from quietest to loudest.
                for (int i = 0; i < 6; i++) swooshes.Swoosh.Add(root.Find("Swoosh" + i).GetComponent<AudioSource>());
            }

            var clip = root.AddComponent<ClipPlayer>();
            var headNode = head;
            var breakdownNode = breakdown;
            var submitNode = submit.Node;
            // The callback builds the sequence when it is run and first puts the three parts in
            // their start poses: head shrunk, breakdown off to the left, submit button off to the
            // right. The targets of the moves repeat the positions used when the nodes were built,
            // (0, -60) and (0, -560), so change both places together.
            clip.AddClip("Reveal", () =>
            {
                var s = Tweens.Sequence();
                headNode.LocalScale = new Vector3(0.7f, 0.7f, 1f);
                breakdownNode.AnchoredPosition = new Vector2(-1100, -60);
                submitNode.AnchoredPosition = new Vector2(1100, -560);
                // Each part takes 0.45 s and they overlap: the head runs from 0.05 to 0.5, the
                // breakdown from 0.3 to 0.75 and the submit button from 0.55 to 1.0. A swoosh goes
                // with each start.
                s.Insert(0.05f, headNode.TweenScale(new Vector3(1f, 1f, 1f), 0.45f).SetEase(Ease.OutBack));
                s.InsertCallback(0.05f, swooshes.PlayClip);
                s.Insert(0.3f, breakdownNode.TweenAnchoredPosition(new Vector2(0, -60), 0.45f).SetEase(Ease.OutCubic));
                s.InsertCallback(0.3f, swooshes.PlayClip);
                s.Insert(0.55f, submitNode.TweenAnchoredPosition(new Vector2(0, -560), 0.45f).SetEase(Ease.OutCubic));
                s.InsertCallback(0.55f, swooshes.PlayClip);
                // Fires at 0.8 s, when head and breakdown are in place but the submit button is
                // still sliding until 1.0 s.
                s.InsertCallback(0.8f, view.HandleScoreShown);
                return s;
            });
            view.RevealClip = clip;
            return view;
        }

        /// <summary>
        /// Makes one line of the breakdown and returns only its number label. The caption is
        /// aligned left and the number right, so numbers of different lengths end on the same edge
        /// in all rows.
        /// </summary>
        private Label BreakdownRow(Node parent, string name, string caption, float y, Color chip)
        {
            var row = UiKit.Box(parent, name + "Row", new Vector2(0, y), new Vector2(800, 110));
            UiKit.Panel(row, "Chip", new Vector2(-350, 0), new Vector2(46, 46), chip, 10f);
            UiKit.Text(row, "Caption", caption, new Vector2(-90, 0), new Vector2(440, 80), 44f, _theme.Text, TextAlign.Left);
            return UiKit.Text(row, name + "Score", "0", new Vector2(250, 0), new Vector2(260, 80), 56f, _theme.Gold, TextAlign.Right);
        }

        /// <summary>
        /// Builds three full-screen pages on top of each other and one button shared by them. Only
        /// the opening page starts visible; the view gets the group of each page so that it can
        /// switch between them.
        /// </summary>
        public PlatformTutorialView BuildTutorial()
        {
            var view = ViewRoot<PlatformTutorialView>("TutorialView", out var root);
            UiKit.Background(root, _app, _theme);

            // Opening page.
            var initial = UiKit.Stretch(root, "InitialScreen");
            var initialGroup = initial.AddComponent<CanvasGroup>();
            UiKit.Text(initial, "Heading", "HOW TO PLAY", new Vector2(0, 700), new Vector2(1000, 110), _theme.HeadingSize, _theme.Text);
            UiKit.BlockWord(initial, "Logo", "ZELBRIK", new Vector2(0, 430), 26f, _theme);
            UiKit.Text(initial, "Intro", "Drag pieces from the tray\nonto the board.\n\nComplete lines and push\nthem off for big points\nbefore the clock runs out!",
                new Vector2(0, -40), new Vector2(940, 560), 54f, _theme.Text);
            view.InitialScreen = initialGroup;

            // Gameplay page: the clip and its text box.
            var video = UiKit.Stretch(root, "VideoScreen");
            var videoGroup = video.AddComponent<CanvasGroup>();
            // An alpha of 0 only hides the page, so raycasts are blocked separately; otherwise the
            // invisible page could still catch taps.
            videoGroup.Alpha = 0f;
            videoGroup.BlocksRaycasts = false;
            var frame = UiKit.Box(video, "ClipFrame", new Vector2(0, 330), new Vector2(820, 900));
            UiKit.Card(frame, "Card", Vector2.Zero, new Vector2(820, 900), _theme, 48f);
            view.GifPlayer = ClipPlayerNode(frame, "GifPlayer", new Vector2(780, 860), 0);
            var box = UiKit.Box(video, "TextBox", new Vector2(0, -420), new Vector2(900, 360));
            UiKit.Card(box, "Card", Vector2.Zero, new Vector2(900, 360), _theme, 48f);
            view.TutorialText = UiKit.Text(box, "TutorialText", "", Vector2.Zero, new Vector2(840, 330), 48f, _theme.Text);
            // The view gets its own copy of the list, so changes to it do not reach the theme.
            view.GifPaths = new List<string>(_theme.TutorialClips);
            view.VideoScreen = videoGroup;

            // Scoring page with its looping samples.
            var scoring = UiKit.Stretch(root, "ScoringScreen");
            var scoringGroup = scoring.AddComponent<CanvasGroup>();
            scoringGroup.Alpha = 0f;
            scoringGroup.BlocksRaycasts = false;
            UiKit.Text(scoring, "Heading", "SCORING", new Vector2(0, 720), new Vector2(1000, 110), _theme.HeadingSize, _theme.Text);
            string[] captions = { "Every block placed\nscores points", "Completed lines score,\ntwo or three at once score more", "Lines pushed off the\nbottom score again" };
            for (int i = 0; i < 3; i++)
            {
                // Gives 400, -30 and -460. With cards 380 high, that leaves 50 between them.
                float y = 400 - i * 430;
                var cardNode = UiKit.Box(scoring, "Sample" + i, new Vector2(0, y), new Vector2(920, 380));
                UiKit.Card(cardNode, "Card", Vector2.Zero, new Vector2(920, 380), _theme, 40f);
                var player = ClipPlayerNode(cardNode, "SamplePlayer" + i, new Vector2(340, 340), i + 1);
                // The helper centres its node, so it is moved to the left half here: it spans -440
                // to -100, and the caption beside it starts at -90.
                player.Node.AnchoredPosition = new Vector2(-270, 0);
                // A theme with fewer than three scoring clips leaves the remaining players with a
                // null path.
                player.Path = i < _theme.ScoringClips.Count ? _theme.ScoringClips[i] : null;
                view.ScoringGifPlayers.Add(player);
                UiKit.Text(cardNode, "Caption", captions[i], new Vector2(170, 0), new Vector2(520, 300), 40f, _theme.Text);
            }
            view.ScoringScreen = scoringGroup;

            // The proceed button.
            var proceed = UiKit.Box(root, "ProceedButton", new Vector2(0, -800), new Vector2(600, 160));
            // PillButton returns just the button, so its caption is left empty and a separate
            // label is laid over it, which the view can rename through ProceedLabel. Being built
            // after the pages, the button lies above them.
            var next = UiKit.PillButton(proceed, "NextButton", "", Vector2.Zero, new Vector2(600, 160), _theme.Accent, Color.White, 64f, view.HandleNextClicked);
            view.ProceedLabel = UiKit.Text(next.Node, "ProceedLabel", "NEXT", Vector2.Zero, new Vector2(600, 160), 64f, Color.White);
            view.NextButton = next;
            view.ProceedButton = proceed;
            return view;
        }

        /// <summary>
        /// Makes a clip player whose picture is masked to the given size. The sample number selects
        /// the placeholder drawing: 0 for the gameplay clip, 1 to 3 for the scoring samples.
        /// </summary>
        private GifPlayer ClipPlayerNode(Node parent, string name, Vector2 size, int sample)
        {
            var n = UiKit.Box(parent, name, Vector2.Zero, size);
            var layer = n.AddComponent<CanvasGroup>();
            var mask = n.AddComponent<Mask>();
            mask.ShowMaskGraphic = false;
            // The frame comes before the placeholder among the children, so the placeholder is
            // drawn over it. The player is given both.
            var target = UiKit.Stretch(n, "Frame").AddComponent<Image>();
            target.RaycastTarget = false;
            var placeholder = UiKit.Stretch(n, "Placeholder");
            TutorialPlaceholders.Build(placeholder, size, sample, _theme);
            var player = n.AddComponent<GifPlayer>();
            player.Target = target;
            player.Layer = layer;
            player.Placeholder = placeholder;
            player.AssetsRoot = _assetsRoot;
            return player;
        }

        public WaitViewImpl BuildWait()
        {
            var view = ViewRoot<WaitViewImpl>("WaitView", out var root);
            UiKit.Dim(root, _theme);
            // The highest index is 6, so the theme must have at least seven piece colours.
            Color[] colors = { _theme.PieceColors[1], _theme.PieceColors[2], _theme.PieceColors[3], _theme.PieceColors[6] };
            for (int k = 0; k < 4; k++)
            {
                // The centres are -165, -55, 55 and 165, symmetric around the middle, with 40 free
                // between dots of 70. The order of adding is the order in which the view pulses
                // them.
                var dot = UiKit.Panel(root, "Dot" + k, new Vector2(-165 + k * 110, 0), new Vector2(70, 70), colors[k], 35f);
                view.Images.Add(dot);
            }
            return view;
        }

        public PlatformLoadingView BuildLoading()
        {
            var view = ViewRoot<PlatformLoadingView>("LoadingView", out var root);
            UiKit.Background(root, _app, _theme);
            UiKit.BlockWord(root, "Logo", "ZELBRIK", new Vector2(0, 160), 26f, _theme);
            var label = UiKit.Text(root, "LoadingText", "Loading", new Vector2(0, -120), new Vector2(800, 90), _theme.BodySize, _theme.SubText);
            // This component has no delay, so the caption is visible and pulsing as soon as the
            // screen is shown.
            label.Node.AddComponent<PulseAlpha>();
            return view;
        }

        /// <summary>
        /// Nothing on this banner changes, so the view gets no references to its parts.
        /// </summary>
        public PlatformTimeIsUpView BuildTimeIsUp()
        {
            var view = ViewRoot<PlatformTimeIsUpView>("TimeIsUpView", out var root);
            UiKit.Dim(root, _theme);
            var banner = UiKit.Box(root, "Banner", new Vector2(0, 80), new Vector2(900, 420));
            UiKit.Card(banner, "Card", Vector2.Zero, new Vector2(900, 420), _theme, 64f);
            UiKit.Icon(banner, "Clock", _icons.Get("clock"), new Vector2(0, 90), 150f, _theme.Danger);
            UiKit.Text(banner, "Text", "TIME'S UP!", new Vector2(0, -90), new Vector2(860, 140), 110f, Color.White);
            return view;
        }

        /// <summary>
        /// Builds no screen: it adds the fixer to an existing canvas and gives it the nodes it
        /// works on, which stay owned by the caller.
        /// </summary>
        public PlatformIPhoneXFixer AttachTallScreenFixer(Node canvas, Node mainContainer, Node rowClearParticles)
        {
            var fixer = canvas.AddComponent<PlatformIPhoneXFixer>();
            fixer.Canvas = canvas;
            fixer.MainContainer = mainContainer;
            fixer.RowClearParticlesTransform = rowClearParticles;
            return fixer;
        }

        /// <summary>Softly bobbing blocks in the piece colours behind a screen.</summary>
        private void FloatingBlocks(Node parent, int count, int seed)
        {
            var layer = UiKit.Stretch(parent, "FloatingBlocks");
            // The multiplication wraps around in 32 bits. The added 1 keeps seed 0 from giving
            // state 0, from which the generator below could never leave.
            uint s = (uint)seed * 2654435761u + 1u;
            // One xorshift step, of which the low 24 bits become a fraction from 0 up to but not
            // including 1; 0x800000, for example, gives 0.5.
            float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / (float)0x1000000; }
            for (int i = 0; i < count; i++)
            {
                // Each block draws seven numbers in a fixed order: size, x, y, alpha, rotation,
                // travel and duration. Adding or moving a draw changes every block after it for
                // the same seed.
                float size = 60f + Next() * 90f;
                var pos = new Vector2(-500f + Next() * 1000f, -900f + Next() * 1800f);
                // Colours repeat when there are more blocks than piece colours, and the theme must
                // have at least one. The alpha stays between 0.10 and 0.18 to keep the blocks in
                // the background.
                var color = _theme.PieceColors[i % _theme.PieceColors.Count].WithAlpha(0.10f + Next() * 0.08f);
                var block = UiKit.Panel(layer, "Float" + i, pos, new Vector2(size, size), color, size * 0.2f);
                block.Node.LocalRotation = Next() * 40f - 20f;
                // Each block rises by 30 to 70 and comes back, taking 2.5 to 4.5 s each way, so
                // that they do not move in step.
                block.Node.TweenLocalMoveY(pos.Y + 30f + Next() * 40f, 2.5f + Next() * 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    /// <summary>Fades a label's alpha up and down while it is shown.</summary>
    public sealed class PulseAlpha : Component
    {
        /// <summary>
        /// The running pulse, or null while disabled or when the node has no label.
        /// </summary>
        private Tween _tween;

        protected override void OnEnable()
        {
            var label = Node.GetComponent<Label>();
            if (label == null) return;
            _tween?.Kill();
            // The tween starts from the current alpha. After a stop halfway, say at 0.5, the pulse
            // would swing only between 0.5 and 0.35 without this reset.
            label.Color = label.Color.WithAlpha(1f);
            _tween = label.TweenAlpha(0.35f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }

        protected override void OnDisable()
        {
            // The pulse loops without end, so it has to be stopped here or it would go on changing
            // a hidden label.
            _tween?.Kill();
            _tween = null;
        }
    }
}
