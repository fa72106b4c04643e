/*
 * Carries the values one match is played by; the two difficulty arrays go together, with
 * DifficultyTimeSteps[i] giving the second for row i of DifficultyBlockWeights.
 */
namespace Zelbrik.Rules.Config;

/// <summary>The parameters of one match.</summary>
public interface GameConfig
{
    int MatchTime { get; }
    int SubmitDelay { get; }
    bool FeatureToggle { get; }
    int FeatureUses { get; }
    int FeatureUnlock { get; }
    int BlockBonus { get; }
    int RowBonus { get; }
    int MultiRowBonus2 { get; }
    int MultiRowBonus3 { get; }
    int ClearBonus { get; }
    int MaxPause { get; }
    int[] DifficultyTimeSteps { get; }
    int[,] DifficultyBlockWeights { get; }
}
