using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    public class FilledRowVisualCoordinatorImpl : FilledRowVisualCoordinator
    {
        private readonly TimeUtil _timeUtil;
        private readonly int _boardWidth;
        private readonly Dictionary<int, FilledRowVisual> _filledRowVisuals = new();
        private readonly List<FilledRowVisual> _fillRowVisualsToBeDestroyed = new();
        private readonly VisualTheme _visualTheme;
        private readonly List<KeyValuePair<int, FilledRowVisual>> _kept = new();

        public FilledRowVisualCoordinatorImpl(TimeUtil timeUtil, VisualTheme visualTheme, int boardWidth)
        {
            _timeUtil = timeUtil;
            _visualTheme = visualTheme;
            _boardWidth = boardWidth;
        }

        /// <summary>Visuals of filled rows still on the board, by board row.</summary>
        public IReadOnlyDictionary<int, FilledRowVisual> FilledRowVisuals => _filledRowVisuals;

        /// <summary>Visuals pushed below the board, destroyed at the end of the next slide.</summary>
        public IReadOnlyList<FilledRowVisual> VisualsToBeDestroyed => _fillRowVisualsToBeDestroyed;

        public void Show(Dictionary<int, FilledRowVisual> visuals, Action<int> onRowStarted, Action<int> onRowCompleted, Action onAllCompleted)
        {
            if (visuals == null)
            {
                return;
            }
            foreach (var entry in visuals)
            {
                _filledRowVisuals[entry.Key] = entry.Value;
            }

            // Half of a row's fill time separates the starts of two rows.
            float step = _visualTheme.FilledRowNextBlockDuration * _boardWidth * 0.5f;
            float delay = 0f;
            foreach (var entry in visuals)
            {
                int row = entry.Key;
                var visual = entry.Value;
                if (_filledRowVisuals.TryGetValue(row - 1, out var belowVisual))
                {
                    belowVisual.DestroyTopOutline();
                }
                if (_filledRowVisuals.TryGetValue(row + 1, out var aboveVisual))
                {
                    aboveVisual.DestroyBottomOutline();
                }
                bool hasTopOutline = !_filledRowVisuals.ContainsKey(row + 1);
                bool hasBottomOutline = row != 0 && !_filledRowVisuals.ContainsKey(row - 1);

                _timeUtil.NotifyIn(delay, secondsLeft =>
                {
                    if (secondsLeft != 0)
                    {
                        return;
                    }
                    onRowStarted?.Invoke(row);
                    visual.Show(_visualTheme, hasTopOutline, hasBottomOutline, () => onRowCompleted?.Invoke(row));
                });
                delay += step;
            }

            _timeUtil.NotifyIn((visuals.Count + 1) * step, secondsLeft =>
            {
                if (secondsLeft == 0)
                {
                    onAllCompleted?.Invoke();
                }
            });
        }

        public void SlideBoard(int rows)
        {
            if (_filledRowVisuals.TryGetValue(rows, out var newBottom))
            {
                newBottom.DestroyBottomOutline();
            }
            var kept = _kept;
            kept.Clear();
            foreach (var entry in _filledRowVisuals)
            {
                int row = entry.Key - rows;
                if (row < 0)
                {
                    _fillRowVisualsToBeDestroyed.Add(entry.Value);
                }
                else
                {
                    kept.Add(new KeyValuePair<int, FilledRowVisual>(row, entry.Value));
                }
            }
            _filledRowVisuals.Clear();
            foreach (var entry in kept)
            {
                _filledRowVisuals.Add(entry.Key, entry.Value);
            }
            kept.Clear();
        }

        public void Clear()
        {
            _filledRowVisuals.Clear();
            _fillRowVisualsToBeDestroyed.Clear();
        }

        public void SlideAnimationOver()
        {
            foreach (var visual in _fillRowVisualsToBeDestroyed)
            {
                visual.Destroy();
            }
            _fillRowVisualsToBeDestroyed.Clear();
        }
    }
}
