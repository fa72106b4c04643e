/*
 * Tests how score updates become label requests and, later, points on the HUD. The fakes stand
 * around a real ScoreEffectsProcessor: FakeObserver raises the game's events, FakeGameplayMediator
 * records each requested label with its callback, and FakeHud adds up the points it is given. A
 * label's callback is run only by FinishLabels, so a test can look at the HUD before and after the
 * labels are done. Score updates carry running totals, and the labels are expected to show the
 * differences between them.
 */
using Zelbrik.Flow.Mediators;
using Zelbrik.Flow.Round;
using Zelbrik.Rules;
using Zelbrik.Tests.Flow;
using Zelbrik.Ui.Gameplay;


namespace Zelbrik.Tests.Effects;

internal sealed class FakeObserver : GameplayObserver
{
    /// <summary>
    /// The events start with an empty handler, so raising one without a subscriber does nothing
    /// instead of throwing.
    /// </summary>
    public event Action<Location2D, Piece> OnPiecePutOnBoard = delegate { };
    public event Action<ScoreDistribution> OnScoreUpdated = delegate { };
    public event Action OnGameStarted = delegate { };
    public event Action OnGameWillBeOver = delegate { };
    public event Action OnGameOver = delegate { };

    public void Start() => OnGameStarted();
    /// <summary>
    /// The arguments are totals of the round so far, not the gain of one move: 20 followed by 50
    /// means that the second move brought 30.
    /// </summary>
    public void Score(int placement, int rows = 0, int bonus = 0, int cleared = 0) =>
        OnScoreUpdated(new ScoreDistribution(placement, rows, bonus, cleared));
    public void Put(Piece piece) => OnPiecePutOnBoard(new Location2D(1, 2), piece);
}

/// <summary>The gameplay mediator as the score effects see it: its three events and the label requests.</summary>
internal sealed class FakeGameplayMediator : GameplayMediator
{
    /// <summary>
    /// Requests in the order they arrive. Done is stored and not called, which leaves it to the
    /// test to say when a label has finished.
    /// </summary>
    public readonly List<(string Kind, int Score, Action Done)> Labels = new();
    public int Glows;

    public event Action OnCloseRequested = delegate { };
    public event Action OnSlideStarted = delegate { };
    public event Action OnSlideCompleted = delegate { };
    public event Action<List<int>> OnRowsFillAnimationCompleted = delegate { };

    public void SlideStarted() => OnSlideStarted();
    public void SlideCompleted() => OnSlideCompleted();
    public void FillDone(params int[] rows) => OnRowsFillAnimationCompleted(rows.ToList());

    public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete) => Labels.Add(("placement", score, onComplete));
    public void ShowRowCompleteAndMultipleRowScoreEffect(List<int> rows, int score, Action onComplete) => Labels.Add(("rows", score, onComplete));
    public void ShowRowClearedScoreEffect(int score, Action onComplete) => Labels.Add(("cleared", score, onComplete));
    public void ShowRowClearIndicatorGlowEffect() => Glows++;

    public bool IsFeedInteractable { set { } }
    public void StartGame() { }
    public void EndGame() { }
    /// <summary>
    /// The callback is dropped, so nothing that waits for the countdown goes on with this fake.
    /// </summary>
    public void StartInitialCountdown(Action onComplete) { }
    public void MovePiecesBackToFeed() { }
    public void ShowTwoMinutesLeft() { }
    public void ShowOneMinuteLeft() { }
    public void ShowTenSecondsLeft() { }
    public void ShowThirtySecondsLeft() { }
    public void AlertBeepFewSecondsLeft() { }
    public void AlertTimeExpired() { }
}

internal sealed class FakeHud : HUDMediator
{
    /// <summary>
    /// Sum of the points delivered since the last reset; both reset methods set it back to zero.
    /// </summary>
    public int Score;
    public event Action OnCloseRequested = delegate { };
    public event Action OnPauseRequested = delegate { };
    public event Action OnThreeSquareBoostUseRequested = delegate { };
    public event Action<int> OnCheatBoosterUpdate = delegate { };
    public void IncrementScore(int score) => Score += score;
    public void ResetScore() => Score = 0;
    public void ResetForNewMatch() => Score = 0;
    public void SetInteractionEnabled(bool value) { }
    public void SetRemainingSeconds(int seconds) { }
    public void SetThreeSquareBoostCompletion(int percent) { }
    public void SetPauseInteractable(bool isInteractable) { }
    public void SetRemainingPauses(int remaining) { }
    public void ShowNoPausesLeft() { }
    public void HideBoosterNotification() { }
    public void ShowBoosterNotification() { }
}

public class ScoreEffectsProcessorTests
{
    private readonly EffectsRig _rig = new();
    private readonly FakeObserver _observer = new();
    private readonly FakeGameplayMediator _mediator = new();
    private readonly FakeHud _hud = new();
    private readonly Piece _piece = new(0, PieceConfiguration.Create(new[] { 0, 0, 1, 0 }), 0);

    public ScoreEffectsProcessorTests()
    {
        // The processor is not kept because the tests reach it only through the events it listens
        // to. It must exist before Start is raised, or it would miss the beginning of the round.
        _ = new ScoreEffectsProcessor(_observer, _hud, _mediator, _rig.Timer);
        _observer.Start();
    }

    /// <summary>
    /// Gives requests as "kind:score" joined by spaces, in request order, and an empty string when
    /// there are none.
    /// </summary>
    private string Shown() => string.Join(" ", _mediator.Labels.Select(l => l.Kind + ":" + l.Score));

    /// <summary>
    /// Runs the stored callbacks and then empties the list, so a second call cannot add the same
    /// points twice. A callback that requested another label here would break the loop, since the
    /// list would change while it is being walked.
    /// </summary>
    private void FinishLabels()
    {
        foreach (var label in _mediator.Labels) label.Done();
        _mediator.Labels.Clear();
    }

    [Fact]
    public void Placement_labels_show_the_points_of_their_own_move_and_add_them_when_done()
    {
        // The score update comes before the put event of the same move, and the label is requested
        // on the put.
        _observer.Score(20);
        _observer.Put(_piece);
        Assert.Equal("placement:20", Shown());
        Assert.Equal(0, _hud.Score);
        FinishLabels();
        Assert.Equal(20, _hud.Score);

        _observer.Score(50);
        _observer.Put(_piece);
        _observer.Score(50);                    // a move that brought no placement points
        _observer.Put(_piece);
        // The first move brings 50 - 20 = 30 and the second 50 - 50 = 0, which asks for no label.
        Assert.Equal("placement:30", Shown());
        FinishLabels();
        Assert.Equal(50, _hud.Score);
    }

    [Fact]
    public void A_new_round_counts_from_zero_again()
    {
        // These 40 points belong to the old round. If they survived the new start, the next
        // placement would come out as 10 - 40 = -30.
        _observer.Score(40);
        _observer.Start();
        _observer.Score(10);
        _observer.Put(_piece);

        Assert.Equal("placement:10", Shown());
    }

    [Fact]
    public void Row_points_are_shown_after_the_fill_even_when_later_moves_landed_meanwhile()
    {
        _observer.Score(30, rows: 200, bonus: 200);          // two rows
        _observer.Put(_piece);
        _observer.Score(60, rows: 300, bonus: 200);          // one more row, while the first fill still runs
        _observer.Put(_piece);
        _observer.Score(80, rows: 300, bonus: 200);          // a plain placement
        _observer.Put(_piece);

        // Row gains wait in order for their fills: the first is 200 + 200 = 400, the second (300 +
        // 200) - 400 = 100. The third move added no row points, so the third fill finds nothing to
        // show.
        _mediator.FillDone(2, 3);
        _mediator.FillDone(5);
        _mediator.FillDone(6);                               // nothing left to show

        Assert.Equal("placement:30 placement:30 placement:20 rows:400 rows:100", Shown());
        FinishLabels();
        Assert.Equal(80 + 300 + 200, _hud.Score);
    }

    [Fact]
    public void A_slide_that_clears_rows_glows_after_a_tenth_and_shows_its_points_when_done()
    {
        _mediator.SlideStarted();
        _observer.Score(10, rows: 100, cleared: 250);
        _observer.Put(_piece);

        // The clock stands at 0.05 s and then at 0.15 s, on either side of the 0.1 s delay before
        // the glow.
        _rig.Seconds(0.05f);
        Assert.Equal(0, _mediator.Glows);
        _rig.Seconds(0.1f);
        Assert.Equal(1, _mediator.Glows);
        _mediator.SlideCompleted();
        // The 100 row points get no label because no fill is reported, so the HUD ends at 10 + 250
        // = 260.
        Assert.Equal("placement:10 cleared:250", Shown());
        FinishLabels();
        Assert.Equal(260, _hud.Score);
    }

    [Fact]
    public void A_slide_that_clears_nothing_shows_neither_glow_nor_label()
    {
        _observer.Score(10);
        _mediator.SlideStarted();
        // The score changes during the slide but its cleared part stays zero, and that part is
        // what decides about glow and label. Without a put event there is no placement label
        // either.
        _observer.Score(20);
        _rig.Seconds(0.3f);
        _mediator.SlideCompleted();

        Assert.Equal(0, _mediator.Glows);
        Assert.Equal("", Shown());
    }
}
