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

    public Label AmountLabel { get; set; }

    /// <summary>The last score the count-up has reached (not the one it is still counting to).</summary>
    public int ShownScore { get; private set; }

    public float ScoreIncreaseDuration
    {
        get => _scoreIncreaseDuration;
        set => _scoreIncreaseDuration = value;
    }

    private LabelAnimator Animator => _labelAnimator ??= Node.GetComponent<LabelAnimator>() ?? Node.AddComponent<LabelAnimator>();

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
            StopAllRoutines();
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
        int target = _currentScore;
        StartRoutine(Animator.Animate(AmountLabel, _scoreIncreaseDuration, _previousScore, target, () => ShownScore = target, 0f));
    }
}
