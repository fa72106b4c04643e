/*
 * Forwards the gameplay screen's effect requests to three optional parts: the score labels, the
 * danger icons and the callout. A missing part turns its calls into no-ops, but the score methods
 * still run onComplete at once, so a caller waiting on it is not left hanging. Setup passes the
 * board helper to the icons and labels, and GameplayViewImpl calls it before it sets up the board.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;


namespace Zelbrik.Ui.Gameplay
{
    /// <summary>The effects layer of the gameplay screen: score labels and the danger / game-over icons.</summary>
    public class GameplayEffectsViewImpl : Component, GameplayEffectsView
    {
        private ScoreEffect _scoreEffect;

        public GameplayEffectsViewImpl()
        {
        }

        public GameplayEffectsViewImpl(ScoreEffect scoreEffect, GameOverAnimationPlayerImpl gameOverAnimationPlayer)
        {
            _scoreEffect = scoreEffect;
            GameOverAnimationPlayer = gameOverAnimationPlayer;
        }

        public ScoreEffect ScoreEffect { get => _scoreEffect; set => _scoreEffect = value; }
        public GameOverAnimationPlayerImpl GameOverAnimationPlayer { get; set; }
        /// <summary>
        /// Assigned after construction by the effects builder; Setup does not touch it.
        /// </summary>
        public ClearCallout Callout { get; set; }

        public void Setup(BoardMathHelper boardMathHelper, BoardConfig boardConfig, AudioPlayer audioPlayer)
        {
            GameOverAnimationPlayer?.Setup(boardMathHelper, boardConfig, audioPlayer);
            _scoreEffect?.Setup(boardMathHelper);
        }

        public void ShowDangerLocations(List<Location2D> locations) => GameOverAnimationPlayer?.ShowDangerLocations(locations);

        public void ShowGameOverAnimation() => GameOverAnimationPlayer?.ShowGameOverAnimation();

        public void HideDangerousLocationsFromTop(int row) => GameOverAnimationPlayer?.HideDangerousLocationsFromTop(row);

        /// <summary>
        /// Absent from the GameplayEffectsView interface: the screen calls it on this class when a
        /// piece is back in the feed.
        /// </summary>
        public void HideDangerousLocations() => GameOverAnimationPlayer?.HideDangerousLocations();

        // Without a score effect the points still reach the HUD, at once.
        public void ShowPlacementScoreEffect(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete)
        {
            if (_scoreEffect == null) onComplete?.Invoke();
            else _scoreEffect.ShowForBlockPlacement(score, location, pieceConfiguration, onComplete);
        }

        public void ShowMultipleRowEffect(List<int> rows, int score, Action onComplete)
        {
            // The callout depends only on the row count, so rows {2, 3} give ShowCompleted(2) even
            // without a score effect. A null list skips only the callout.
            if (rows != null) Callout?.ShowCompleted(rows.Count);
            if (_scoreEffect == null) onComplete?.Invoke();
            else _scoreEffect.ShowForRowCompleteAndMultirow(rows, score, onComplete);
        }

        public void ShowRowsClearedScoreEffect(int score, Action onComplete)
        {
            if (_scoreEffect == null) onComplete?.Invoke();
            else _scoreEffect.ShowForRowsCleared(score, onComplete);
        }

        public void ShowRowClearIndicatorGlowEffect() => _scoreEffect?.ShowRowClearIndicatorGlowEffect();

        /// <summary>
        /// Part of clearing the screen. Danger icons are left alone here; HideDangerousLocations
        /// handles those.
        /// </summary>
        public void HideMultipleRowScoreEffectImmediate()
        {
            _scoreEffect?.ResetText();
            Callout?.Hide();
        }
    }
}
