using System.Collections;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.GameOver;


namespace Zelbrik.Ui.Hud;

/// <summary>Marks the HUD's score display.</summary>
public interface ScoreHUDView
{
}

/// <summary>The score on the HUD; it counts up to each new value.</summary>
public class ScoreHUDViewImpl : Component, ScoreHUDView
{
    private int _currentScore;
    private int _previousScore;
    private float _scoreIncreaseDuration = 0.3f;
    private LabelAnimator _labelAnimator;

    // The count runs at the end of every frame in one routine that lives while the HUD is shown, so a new
    // score starts no routine of its own. A newer count takes the label over from one still running; the
    // older one's end still counts for ShownScore, as when each count ran on its own.
    private bool _counting;
    private int _countFrom, _countTo, _countShown;
    private double _countStartMs;
    private float _countDuration;
    private readonly (int target, double endMs)[] _superseded = new (int, double)[8];
    private int _supersededCount;

    public Label AmountLabel { get; set; }

    /// <summary>The last score the count-up has reached (not the one it is still counting to).</summary>
    public int ShownScore { get; private set; }

    public float ScoreIncreaseDuration
    {
        get => _scoreIncreaseDuration;
        set => _scoreIncreaseDuration = value;
    }

    private LabelAnimator Animator => _labelAnimator ??= Node.GetComponent<LabelAnimator>() ?? Node.AddComponent<LabelAnimator>();

    protected override void OnEnable()
    {
        AmountLabel?.ReserveTexts();
        StartRoutine(CountAtEndOfFrames());
    }

    protected override void OnDisable()
    {
        // a hidden HUD stops counting: the label is left where the count had got to, as a stopped count left it
        _counting = false;
        _supersededCount = 0;
    }

    public void SetScore(int score)
    {
        _previousScore = _currentScore;
        _currentScore = score;
        AnimateScore();
    }

    private void AnimateScore()
    {
        if (_currentScore == 0)
        {
            // a count still running from the last match must not carry on over the 0
            _counting = false;
            _supersededCount = 0;
            Animator.SetLabel(AmountLabel, "0");
            ShownScore = 0;
            return;
        }
        if (!Node.ActiveInHierarchy)
        {
            // a hidden HUD cannot run the count: show the value so it is right when the HUD comes back
            Animator.SetLabel(AmountLabel, Zelbrik.Services.ScoreFormatter.Format(_currentScore));
            ShownScore = _currentScore;
            return;
        }
        long d = (long)_currentScore - _previousScore;
        if (Math.Abs(d) < 2)
        {
            _counting = false;
            _supersededCount = 0;
            Zelbrik.Services.ScoreFormatter.FormatInto(AmountLabel, _currentScore);
            ShownScore = _currentScore;
            return;
        }
        double now = Animator.ClockMilliseconds();
        if (_counting && _supersededCount < _superseded.Length)
            _superseded[_supersededCount++] = (_countTo, _countStartMs + _countDuration * 1000.0);
        _counting = true;
        _countFrom = _previousScore;
        _countTo = _currentScore;
        _countStartMs = now;
        _countDuration = _scoreIncreaseDuration;
        _countShown = int.MinValue;
    }

    private IEnumerator CountAtEndOfFrames()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!_counting && _supersededCount == 0) continue;
            double now = Animator.ClockMilliseconds();
            while (_supersededCount > 0 && now >= _superseded[0].endMs)
            {
                ShownScore = _superseded[0].target;
                _supersededCount--;
                Array.Copy(_superseded, 1, _superseded, 0, _supersededCount);
            }
            if (!_counting) continue;
            double f = _countDuration > 0 ? (now - _countStartMs) / (_countDuration * 1000.0) : 1.0;
            if (f >= 1.0)
            {
                _counting = false;
                Zelbrik.Services.ScoreFormatter.FormatInto(AmountLabel, _countTo);
                ShownScore = _countTo;
                continue;
            }
            int value = (int)(f * ((long)_countTo - _countFrom) + _countFrom);
            if (value != _countShown)
            {
                _countShown = value;
                Zelbrik.Services.ScoreFormatter.FormatInto(AmountLabel, value);
            }
        }
    }
}
