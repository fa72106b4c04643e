/*
 * Views that a test can watch and operate without a screen. Calls from the code under test are
 * written to a shared Journal, kept in public fields, or both, so a test can check order through
 * the journal and the latest state through the fields. In the other direction, methods such as
 * ClickStart, Drop and FlipMusic raise the events a player's action would. Opening and closing
 * still run through AbstractPlatformView, so their completion follows the base class, while the
 * gameplay view can hold back some completions until the test runs them.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Tests.Flow
{
    /// <summary>Ordered record of what the fakes were asked to do, shared by one fixture.</summary>
    public sealed class Journal
    {
        /// <summary>
        /// One list for the whole fixture, which is what makes the order between different fakes
        /// comparable.
        /// </summary>
        public readonly List<string> Entries = new List<string>();

        public void Add(string entry) => Entries.Add(entry);

        /// <summary>
        /// Gives the first match, or -1 when there is none. Since -1 is less than any real
        /// position, check that an entry exists before asserting that it came earlier than another.
        /// </summary>
        public int IndexOf(string entry) => Entries.IndexOf(entry);

        /// <summary>
        /// Compares the whole text, arguments included: "HUD.SetScore(5)" does not count
        /// "HUD.SetScore(10)".
        /// </summary>
        public int Count(string entry) => Entries.FindAll(e => e == entry).Count;

        /// <summary>
        /// Forgets the entries of all fakes sharing the journal, while their own fields and
        /// counters, such as Opens, keep their values.
        /// </summary>
        public void Clear() => Entries.Clear();
    }

    /// <summary>A real fading view (on the headless clock) whose own operations only write to the journal.</summary>
    public abstract class FakeView : AbstractPlatformView
    {
        /// <summary>
        /// Optional: without a journal, Note does nothing and the fields still work.
        /// </summary>
        public Journal Journal;
        public int Opens;
        public int Closes;

        /// <summary>
        /// The prefix comes from the view's ViewType and not from its class name, so
        /// FakeMainMenuView writes "MainMenu.Open".
        /// </summary>
        protected void Note(string what) => Journal?.Add(ViewType + "." + what);

        /// <summary>
        /// Counted and noted before the base runs, so entries caused by the opening or its
        /// completion come after this one. Opens therefore counts requests, not finished fades.
        /// </summary>
        public override void Open(Action onComplete)
        {
            Opens++;
            Note("Open");
            base.Open(onComplete);
        }

        /// <summary>
        /// Follows the same order as Open: the request is on record before the base begins to
        /// close.
        /// </summary>
        public override void Close(Action onComplete)
        {
            Closes++;
            Note("Close");
            base.Close(onComplete);
        }

        /// <summary>
        /// Goes through the base class's click handler instead of calling Close, so the base
        /// decides what a click leads to. Closes rises if that ends in Close.
        /// </summary>
        public void ClickClose() => HandleCloseClicked();
    }

    public sealed class FakeMainMenuView : FakeView, MainMenuView
    {
        public event Action OnStartGameRequested;
        public event Action OnSettingsClicked;
        public event Action OnTutorialClicked;
        /// <summary>
        /// Starts at -1 so that a test can tell "not updated yet" from a best score of 0.
        /// </summary>
        public int BestScore = -1;

        public override ViewEnum ViewType => ViewEnum.MainMenu;
        public override int SortOrder => 10;

        public void UpdateBestScore(int score)
        {
            BestScore = score;
            Note("UpdateBestScore(" + score + ")");
        }

        /// <summary>
        /// Raises the event whether or not the view is open, and does nothing if nobody has
        /// subscribed. The other click methods here work the same way.
        /// </summary>
        public void ClickStart() => OnStartGameRequested?.Invoke();
        public void ClickSettings() => OnSettingsClicked?.Invoke();
        public void ClickTutorial() => OnTutorialClicked?.Invoke();
    }

    /// <summary>
    /// Adds no operations of its own, so its journal entries come from opening and closing.
    /// </summary>
    public sealed class FakeLoadingView : FakeView, LoadingVIew
    {
        public override ViewEnum ViewType => ViewEnum.Loading;
        public override int SortOrder => 10;
    }

    public sealed class FakeTimeIsUpView : FakeView, TimeIsUpView
    {
        public override ViewEnum ViewType => ViewEnum.TimeIsUp;
        public override int SortOrder => 120;
    }

    /// <summary>
    /// Play and Stop are journal entries without a flag; to learn whether it is playing, compare
    /// the positions of the two. Its SortOrder is exceeded here by the quit view's 10000.
    /// </summary>
    public sealed class FakeWaitView : FakeView, WaitView
    {
        public override ViewEnum ViewType => ViewEnum.Wait;
        public override int SortOrder => 9999;
        public void Play() => Note("Play");
        public void Stop() => Note("Stop");
    }

    /// <summary>
    /// Its SortOrder of 65 comes after those of the gameplay view (40) and the HUD (60).
    /// </summary>
    public sealed class FakePieceCarrierView : FakeView, PieceCarrierView
    {
        public override ViewEnum ViewType => ViewEnum.PieceCarrier;
        public override int SortOrder => 65;
    }

    /// <summary>
    /// Board and feed view that draws nothing. Setters keep the last value for the test to read,
    /// and animated operations finish at once unless HeldCompletions is set.
    /// </summary>
    public sealed class FakeGameplayView : FakeView, GameplayView
    {
        public event Action<int, Location2D> OnFeedPiecePlaceRequest;
        public event Action<int> OnFeedPieceGrabbed;

        public bool FeedInteractable;
        public bool BoardPlacementEnabled;
        public int RowsAtBottom;
        /// <summary>
        /// Holds the pieces from the last ShowFeedPieces call; showing, updating or putting back a
        /// single piece does not change it.
        /// </summary>
        public List<Piece> Feed = new List<Piece>();

        /// <summary>Pending completions of SlideBy, ShowInitialCountdown and ShowFilledRows; null runs them at once.</summary>
        public List<Action> HeldCompletions;

        public override ViewEnum ViewType => ViewEnum.Gameplay;
        public override int SortOrder => 40;

        /// <summary>
        /// Fixed sizes, independent of the configuration handed to Setup.
        /// </summary>
        public float BoardHeight => 1000;
        public float BoardWidth => 800;
        public float FeedWidth => 800;

        /// <summary>
        /// Write-only, so the field is how a test reads the value back. The entry uses the C#
        /// spelling of a bool: "Gameplay.IsBoardPlacementEnabled=True", with a capital letter.
        /// </summary>
        public bool IsBoardPlacementEnabled { set { BoardPlacementEnabled = value; Note("IsBoardPlacementEnabled=" + value); } }
        public bool IsFeedInteractable { set { FeedInteractable = value; Note("IsFeedInteractable=" + value); } }
        public int CompletedRowsAtBottom { set { RowsAtBottom = value; Note("CompletedRowsAtBottom=" + value); } }

        /// <summary>
        /// Keeps none of its arguments; the entry lets a test check that setup came before other
        /// calls.
        /// </summary>
        public void Setup(BoardConfig config, GameplayAssetFactory gameplayAssetFactory, BoardMathHelper boardMathHelper,
            PieceCarrierView pieceCarrierView, TimeUtil timeUtil, DangerousLocationsDetector dangerousLocationsDetector,
            AudioPlayer audioPlayer) => Note("Setup");

        public void ShowFeedPieces(List<Piece> pieces, bool enableAfterShow)
        {
            // Copies the list, so later additions or removals by the caller leave the recorded
            // feed intact.
            Feed = new List<Piece>(pieces);
            Note("ShowFeedPieces(" + pieces.Count + "," + enableAfterShow + ")");
        }

        public void ShowFeedPiece(Piece piece) => Note("ShowFeedPiece");
        public void ShowTimeNotice(string notice, TimeColorType colorType) => Note("ShowTimeNotice(" + notice + "," + colorType + ")");

        /// <summary>
        /// The entry is written before Finish, so whatever the completion triggers appears after it
        /// in the journal.
        /// </summary>
        public void ShowInitialCountdown(Action onComplete)
        {
            Note("ShowInitialCountdown");
            Finish(onComplete);
        }

        /// <summary>
        /// SlideBy(2, false, ...) writes "Gameplay.SlideBy(2,False)" and then completes or is held.
        /// isGameOver affects the entry and nothing else.
        /// </summary>
        public void SlideBy(int rows, bool isGameOver, Action onComplete)
        {
            Note("SlideBy(" + rows + "," + isGameOver + ")");
            Finish(onComplete);
        }

        public void PutBackPieceToFeed(int index) => Note("PutBackPieceToFeed(" + index + ")");
        /// <summary>
        /// The location is left out of the entry; the index is all a test can check here.
        /// </summary>
        public void PiecePlacedOnBoard(int index, Location2D location) => Note("PiecePlacedOnBoard(" + index + ")");

        /// <summary>
        /// Goes straight to the completion without calling onRowStarted or onRowEnded, so effects
        /// tied to single rows do not happen. The rows are turned into text at once, which matters
        /// because FakeCoordinator refills the same list: rows 3 and 4 give "ShowFilledRows(3,4)",
        /// and an empty list gives "ShowFilledRows()".
        /// </summary>
        public void ShowFilledRows(List<int> filledRows, Action<int> onRowStarted, Action<int> onRowEnded, Action onComplete)
        {
            Note("ShowFilledRows(" + string.Join(",", filledRows) + ")");
            Finish(onComplete);
        }

        public void Clear() => Note("Clear");
        public void UpdateFeedPieceView(Piece updatedPiece) => Note("UpdateFeedPieceView");
        /// <summary>
        /// This and the next two score effects neither run nor hold onComplete, even when
        /// HeldCompletions is set.
        /// </summary>
        public void ShowRowClearedScoreEffect(int score, Action onComplete) => Note("ShowRowClearedScoreEffect(" + score + ")");
        public void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete) => Note("ShowRowCompleteAndMultipleRowScoreEffect(" + score + ")");
        public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete) => Note("ShowPlacementScoreEffect(" + score + ")");
        public void ShowRowClearIndicatorGlowEffect() => Note("ShowRowClearIndicatorGlowEffect");

        /// <summary>
        /// Sends the request without looking at FeedInteractable or BoardPlacementEnabled, so a
        /// test can also drop a piece while placement is disabled.
        /// </summary>
        public void Drop(int index, Location2D location) => OnFeedPiecePlaceRequest?.Invoke(index, location);
        public void Grab(int index) => OnFeedPieceGrabbed?.Invoke(index);

        /// <summary>
        /// With no list, the completion runs inside the view call, before that call returns. With a
        /// list, it waits in call order: SlideBy then ShowFilledRows leaves two entries, the
        /// slide's first. The test must invoke and remove them itself, and an entry may be null
        /// because it is stored unchecked.
        /// </summary>
        private void Finish(Action onComplete)
        {
            if (HeldCompletions != null)
            {
                HeldCompletions.Add(onComplete);
            }
            else
            {
                onComplete?.Invoke();
            }
        }
    }

    /// <summary>
    /// HUD whose setters each keep the newest value and write an entry, so a test can check both
    /// the final state and the steps that led to it.
    /// </summary>
    public sealed class FakeHUDView : FakeView, HUDView
    {
        public event Action OnPauseClicked;
        public event Action OnThreeSquareBoostClicked;
        public event Action<int> OnCheatScoreUpdate;
        public event Action<int> OnCheatBoosterUpdate;

        /// <summary>
        /// The -1 starting values mark what has not been set yet, since 0 is a value the HUD can be
        /// given.
        /// </summary>
        public int Score = -1;
        public int Seconds = -1;
        public int BoostPercent = -1;
        public bool PauseInteractable;
        public bool InteractionEnabled;
        public bool ScoreMasked;
        public bool BoosterVisible;
        public int RemainingPauses = -1;
        /// <summary>
        /// Keeps all messages in order, unlike the fields above, which hold just the latest value.
        /// </summary>
        public readonly List<string> PauseMessages = new List<string>();

        public override ViewEnum ViewType => ViewEnum.HUD;
        public override int SortOrder => 60;

        public void SetScore(int score) { Score = score; Note("SetScore(" + score + ")"); }
        public void SetInteractionEnabled(bool value) { InteractionEnabled = value; Note("SetInteractionEnabled(" + value + ")"); }
        public void SetRemainingSeconds(int seconds) { Seconds = seconds; Note("SetRemainingSeconds(" + seconds + ")"); }
        /// <summary>
        /// Writes the fields directly, so a reset leaves one entry and no SetScore or
        /// SetThreeSquareBoostCompletion entries. Remaining pauses, the mask, the interaction flags
        /// and the collected messages stay as they were.
        /// </summary>
        public void ResetForNewMatch(int seconds) { Score = 0; BoostPercent = 0; Seconds = seconds; Note("ResetForNewMatch(" + seconds + ")"); }
        public void SetThreeSquareBoostCompletion(int percent) { BoostPercent = percent; Note("SetThreeSquareBoostCompletion(" + percent + ")"); }
        public void SetPauseInteractable(bool isInteractable) { PauseInteractable = isInteractable; Note("SetPauseInteractable(" + isInteractable + ")"); }
        public void UpdateThreeSquareBoostVisibility(bool isVisible) { BoosterVisible = isVisible; Note("UpdateThreeSquareBoostVisibility(" + isVisible + ")"); }
        public void EnableScoreMask(bool value) { ScoreMasked = value; Note("EnableScoreMask(" + value + ")"); }
        public void SetRemainingPauses(int remaining) { RemainingPauses = remaining; Note("SetRemainingPauses(" + remaining + ")"); }
        public void ShowPauseMessage(string text) { PauseMessages.Add(text); Note("ShowPauseMessage(" + text + ")"); }
        /// <summary>
        /// Showing and hiding the notification changes no field, so the later of the two entries
        /// tells which state is current.
        /// </summary>
        public void ShowBoosterNotification() => Note("ShowBoosterNotification");
        public void HideBoosterNotification() => Note("HideBoosterNotification");

        /// <summary>
        /// Does not consult PauseInteractable or InteractionEnabled, so a click on a disabled
        /// button still reaches the subscriber.
        /// </summary>
        public void ClickPause() => OnPauseClicked?.Invoke();
        public void ClickBoost() => OnThreeSquareBoostClicked?.Invoke();
        /// <summary>
        /// Passes the delta on without adding it to Score, which changes when the subscriber
        /// answers with SetScore.
        /// </summary>
        public void CheatScore(int delta) => OnCheatScoreUpdate?.Invoke(delta);
        public void CheatBooster(int delta) => OnCheatBoosterUpdate?.Invoke(delta);
    }

    public sealed class FakeGameOverView : FakeView, GameOverView
    {
        public event Action OnSubmitScoreClicked;

        /// <summary>
        /// Gives the test a way to read back the player, since the AudioPlayer property can just be
        /// written.
        /// </summary>
        public AudioPlayer Audio;
        public bool Celebrate;

        public override ViewEnum ViewType => ViewEnum.GameOver;
        public override int SortOrder => 50;

        public AudioPlayer AudioPlayer { set => Audio = value; }
        public bool ShouldCelebrateHighScore { set { Celebrate = value; Note("ShouldCelebrateHighScore=" + value); } }
        /// <summary>
        /// Leaves the text out of the entry, so the journal shows that a title was set but not
        /// which one.
        /// </summary>
        public void SetScoreTitle(string text) => Note("SetScoreTitle");
        public void ShowHighScore(int previousHighScore, int highScore, int score) => Note("ShowHighScore(" + previousHighScore + "," + highScore + "," + score + ")");
        /// <summary>
        /// Records the Score of the distribution, not its parts.
        /// </summary>
        public void ShowScore(ScoreDistribution scoreDistribution) => Note("ShowScore(" + scoreDistribution.Score + ")");
        public string EndReason;
        /// <summary>
        /// Stored without an entry, so its order against ShowScore cannot be read from the journal.
        /// </summary>
        public void ShowEndReason(string text) => EndReason = text;
        public void ResetSubmitFilter() => Note("ResetSubmitFilter");
        public void StopSubmitFilter() => Note("StopSubmitFilter");
        /// <summary>
        /// The invariant culture keeps the entry the same on all machines: a delay of 0.5 gives
        /// "AnimatedSubmitFilter(100,3,0.5)" for 100 and 3, where some cultures would write 0,5 and
        /// break exact matching.
        /// </summary>
        public void AnimatedSubmitFilter(int value, int duration, float delay) => Note("AnimatedSubmitFilter(" + value + "," + duration + "," + delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        public void CelebrateHighScore() => Note("CelebrateHighScore");

        public void ClickSubmit() => OnSubmitScoreClicked?.Invoke();
    }

    /// <summary>
    /// Its setters fill fields and write no entries, so the journal shows this view's opening and
    /// closing but not its contents.
    /// </summary>
    public sealed class FakePauseView : FakeView, PauseView
    {
        public event Action<bool> OnIsMusicMutedChanged;
        public event Action<bool> OnIsSFXMutedChanged;
        public event Action OnEndGameClicked;

        public string Title;
        public int RemainingPauses = -1;
        /// <summary>
        /// Starts as (false, false), which looks the same as both sounds being unmuted by
        /// SetupSoundMutes.
        /// </summary>
        public (bool Music, bool Sfx) Mutes;

        public override ViewEnum ViewType => ViewEnum.Pause;
        public override int SortOrder => 120;

        public void SetTitle(string text) => Title = text;
        public void SetRemainingPauses(int amount) => RemainingPauses = amount;
        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted) => Mutes = (isMusicMuted, isSFXMuted);

        /// <summary>
        /// Announces the player's new choice but leaves Mutes alone; Mutes changes through
        /// SetupSoundMutes.
        /// </summary>
        public void FlipMusic(bool muted) => OnIsMusicMutedChanged?.Invoke(muted);
        public void FlipSfx(bool muted) => OnIsSFXMutedChanged?.Invoke(muted);
        public void ClickEndGame() => OnEndGameClicked?.Invoke();
    }

    public sealed class FakeQuitView : FakeView, QuitView
    {
        public event Action OnContinuePlayClicked;
        public event Action OnQuitClicked;

        public override ViewEnum ViewType => ViewEnum.Quit;
        /// <summary>
        /// The highest SortOrder among these views.
        /// </summary>
        public override int SortOrder => 10000;

        public string Message;
        /// <summary>
        /// Kept both ways: the field gives the latest text, the entry its place in the order.
        /// </summary>
        public void SetMessage(string text) { Message = text; Note("SetMessage(" + text + ")"); }

        /// <summary>
        /// Raises the event without closing the view, so a Close entry after it comes from the
        /// subscriber's response.
        /// </summary>
        public void ClickContinue() => OnContinuePlayClicked?.Invoke();
        public void ClickQuit() => OnQuitClicked?.Invoke();
    }

    /// <summary>
    /// Settings view that keeps what it was given in fields and writes no entries for it. The flip,
    /// click and ask methods play the player's side.
    /// </summary>
    public sealed class FakeSettingsView : FakeView, SettingsView
    {
        public event Action<bool> OnIsMusicMutedChanged;
        public event Action<bool> OnIsSFXMutedChanged;
#pragma warning disable CS0067
        public event Action OnRateUsClicked;
#pragma warning restore CS0067
        public event Action OnTermsOfServiceClicked;
        public event Action OnPrivacyPolicyClicked;

        public string Title;
        public string Version;
        public (bool Music, bool Sfx) Mutes;

        public override ViewEnum ViewType => ViewEnum.Settings;
        public override int SortOrder => 52;

        public void SetupSoundMutes(bool isMusicMuted, bool isSFXMuted) => Mutes = (isMusicMuted, isSFXMuted);
        public event Action<bool> OnShapesOnBlocksChanged;
        public event Action<bool> OnReducedMotionChanged;
        /// <summary>
        /// Set by SetupAccessibility and not by the flips, so it shows what the code under test
        /// supplied, not what the player chose afterwards.
        /// </summary>
        public (bool Shapes, bool Motion) Accessibility;
        public string[] AccessibilityTexts;
        public void SetupAccessibility(bool shapesOnBlocks, bool reducedMotion) => Accessibility = (shapesOnBlocks, reducedMotion);
        /// <summary>
        /// The order of the array is fixed for assertions: 0 is the shapes label, 1 the motion
        /// label, 2 the "on" text and 3 the "off" text.
        /// </summary>
        public void SetAccessibilityTexts(string shapesOnBlocks, string reducedMotion, string on, string off)
            => AccessibilityTexts = new[] { shapesOnBlocks, reducedMotion, on, off };
        public void FlipShapes(bool on) => OnShapesOnBlocksChanged?.Invoke(on);
        public (string Title, string Text, string Address) Page;
        public string PageNotice;
        public event Action<string> OnOnlinePageRequested;
        /// <summary>
        /// Replaces the whole page but leaves PageNotice, so a notice from an earlier page remains
        /// until the next ShowPageNotice.
        /// </summary>
        public void ShowTextPage(string title, string text, string onlineAddress) => Page = (title, text, onlineAddress);
        public void ShowPageNotice(string text) => PageNotice = text;
        /// <summary>
        /// Sends the address of the last page shown, so call it after ShowTextPage; before that the
        /// address is null.
        /// </summary>
        public void AskOnline() => OnOnlinePageRequested?.Invoke(Page.Address);
        public void FlipMotion(bool on) => OnReducedMotionChanged?.Invoke(on);
        public void SetVersion(string version) => Version = version;
        public void SetTitle(string text) => Title = text;

        public void FlipMusic(bool muted) => OnIsMusicMutedChanged?.Invoke(muted);
        public void FlipSfx(bool muted) => OnIsSFXMutedChanged?.Invoke(muted);
        public void ClickTerms() => OnTermsOfServiceClicked?.Invoke();
        public void ClickPrivacy() => OnPrivacyPolicyClicked?.Invoke();
    }

    /// <summary>
    /// Tutorial view in which screen changes go to the journal, while texts, button visibility and
    /// the page number can be read from fields.
    /// </summary>
    public sealed class FakeTutorialView : FakeView, TutorialView
    {
        public event Action OnNextClicked;

        public string ProceedText;
        public string Text;
        /// <summary>
        /// -1 means no video is playing. StopVideo returns to the same value, so use the journal to
        /// tell a stopped video from one that was not started.
        /// </summary>
        public int Video = -1;
        public bool ProceedVisible;

        public override ViewEnum ViewType => ViewEnum.Tutorial;
        public override int SortOrder => 1000;

        public void PlayVideo(int index) { Video = index; Note("PlayVideo(" + index + ")"); }
        public void StopVideo() { Video = -1; Note("StopVideo"); }
        /// <summary>
        /// The show and hide calls for the three screens set no flag, so which screen is up follows
        /// from the order of their entries.
        /// </summary>
        public void ShowInitialScreen() => Note("ShowInitialScreen");
        public void ShowScoreScreen() => Note("ShowScoreScreen");
        public void HideInitialScreen() => Note("HideInitialScreen");
        public void HideScoreScreen() => Note("HideScoreScreen");
        public void ShowGameplayScreen() => Note("ShowGameplayScreen");
        public void HideGameplayScreen() => Note("HideGameplayScreen");
        /// <summary>
        /// The entry omits the text; compare Text for the wording, which holds the latest call.
        /// </summary>
        public void ShowTextInBox(string text) { Text = text; Note("ShowTextInBox"); }
        public void SetProceedText(string text) => ProceedText = text;
        public void SetProceedButtonVisible(bool value) => ProceedVisible = value;

        public void ClickNext() => OnNextClicked?.Invoke();

        public event Action OnBackClicked;
        public event Action OnSkipClicked;
        public bool BackVisible;
        public int Page = -1;
        public void SetBackButtonVisible(bool value) => BackVisible = value;
        /// <summary>
        /// Keeps the index and drops the count, so the total number of pages cannot be checked
        /// here.
        /// </summary>
        public void SetPage(int index, int count) => Page = index;
        /// <summary>
        /// Works even while BackVisible is false, so a test should check the flag itself if
        /// visibility matters.
        /// </summary>
        public void ClickBack() => OnBackClicked?.Invoke();
        public void ClickSkip() => OnSkipClicked?.Invoke();
    }
}
