/*
 * Schedules the fill animation of completed board rows and tracks their visuals by board row until
 * they slide off. Show registers the rows, drops edge lines between neighbours and sets one timer
 * per row plus one for the end; pooled RowStart and AllShown objects carry the callbacks those
 * timers need. SlideBoard then renumbers the tracked visuals and sets aside those below row 0,
 * which SlideAnimationOver destroys, so it belongs after the slide. Clear empties both collections
 * without destroying anything.
 */
using Zelbrik.Engine.Core;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    public class FilledRowVisualCoordinatorImpl : FilledRowVisualCoordinator
    {
        private readonly TimeUtil _timeUtil;
        private readonly int _boardWidth;
        // room for every row of a tall board, so that filling and sliding never grow them
        private const int Rows = 16;
        private readonly Dictionary<int, FilledRowVisual> _filledRowVisuals = new(Rows);
        private readonly List<FilledRowVisual> _fillRowVisualsToBeDestroyed = new(Rows);
        private readonly VisualTheme _visualTheme;
        /// <summary>
        /// Scratch list for SlideBoard, empty between calls; it holds the renumbered entries while
        /// the dictionary is rebuilt.
        /// </summary>
        private readonly List<KeyValuePair<int, FilledRowVisual>> _kept = new(Rows);

        public FilledRowVisualCoordinatorImpl(TimeUtil timeUtil, VisualTheme visualTheme, int boardWidth)
        {
            _timeUtil = timeUtil;
            _visualTheme = visualTheme;
            _boardWidth = boardWidth;
            // a start for every row a show can hold, made now rather than in the frame of a big fill
            for (int i = 0; i < Rows; i++) _freeRowStarts.Push(new RowStart(this));
            for (int i = 0; i < 2; i++) _freeAllShown.Push(new AllShown(this));
        }

        /// <summary>Visuals of filled rows still on the board, by board row.</summary>
        public IReadOnlyDictionary<int, FilledRowVisual> FilledRowVisuals => _filledRowVisuals;

        /// <summary>Visuals pushed below the board, destroyed at the end of the next slide.</summary>
        public IReadOnlyList<FilledRowVisual> VisualsToBeDestroyed => _fillRowVisualsToBeDestroyed;

        public void Show(Dictionary<int, FilledRowVisual> visuals, Action<int> onRowStarted, Action<int> onRowCompleted, Action onAllCompleted)
        {
            // A null dictionary returns without any callback, whereas an empty one still gets
            // onAllCompleted after one step.
            if (visuals == null)
            {
                return;
            }
            // All rows are registered before any edge is decided, so rows of the same fill see
            // each other as neighbours. Filling rows 3 and 4 together gives row 3 no top line and
            // row 4 no bottom line.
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
                // A neighbour from an earlier fill may already show a line on the shared edge; it
                // is removed so that adjoining rows look like one block.
                if (_filledRowVisuals.TryGetValue(row - 1, out var belowVisual))
                {
                    belowVisual.DestroyTopOutline();
                }
                if (_filledRowVisuals.TryGetValue(row + 1, out var aboveVisual))
                {
                    aboveVisual.DestroyBottomOutline();
                }
                bool hasTopOutline = !_filledRowVisuals.ContainsKey(row + 1);
                // Row 0 rests on the board's floor and gets no bottom line even though nothing is
                // registered below it.
                bool hasBottomOutline = row != 0 && !_filledRowVisuals.ContainsKey(row - 1);

                var start = _freeRowStarts.Count > 0 ? _freeRowStarts.Pop() : new RowStart(this);
                start.Set(row, visual, hasTopOutline, hasBottomOutline, onRowStarted, onRowCompleted);
                _timeUtil.NotifyIn(delay, start.OnTick);
                delay += step;
            }

            var end = _freeAllShown.Count > 0 ? _freeAllShown.Pop() : new AllShown(this);
            end.Set(onAllCompleted);
            // The end is timed, not counted from the rows' own completions. With 10 columns and
            // 0.04 per block, step is 0.2: three rows start at 0, 0.2 and 0.4, and the end comes
            // at 0.8, a full row's 0.4 after the last start.
            _timeUtil.NotifyIn((visuals.Count + 1) * step, end.OnTick);
        }

        /// <summary>
        /// Field initializers run before the constructor body, so both stacks exist when the
        /// constructor fills them. An empty stack makes Show create a new object, which joins the
        /// pool once it is done.
        /// </summary>
        private readonly Stack<RowStart> _freeRowStarts = new(Rows);
        private readonly Stack<AllShown> _freeAllShown = new(4);

        /// <summary>
        /// One row's start on its timer's 0 call, and its end when its visual has shown; reused once both are done.
        /// </summary>
        private sealed class RowStart
        {
            private readonly FilledRowVisualCoordinatorImpl _owner;
            private int _row;
            private FilledRowVisual _visual;
            private bool _top, _bottom, _started, _ended;
            private Action<int> _onRowStarted, _onRowCompleted;
            /// <summary>
            /// Created once per object and handed to the timer on each use, so scheduling a row
            /// allocates no new delegate.
            /// </summary>
            public readonly Action<int> OnTick;
            private readonly Action _onShown;

            public RowStart(FilledRowVisualCoordinatorImpl owner)
            {
                _owner = owner;
                OnTick = Tick;
                _onShown = Shown;
            }

            public void Set(int row, FilledRowVisual visual, bool top, bool bottom, Action<int> onRowStarted, Action<int> onRowCompleted)
            {
                _row = row;
                _visual = visual;
                _top = top;
                _bottom = bottom;
                _onRowStarted = onRowStarted;
                _onRowCompleted = onRowCompleted;
                _started = _ended = false;
            }

            private void Tick(int secondsLeft)
            {
                // Only the call with 0 left starts the row, and _started ignores a repeated 0
                // until Set arms the object again.
                if (secondsLeft != 0 || _started)
                {
                    return;
                }
                _started = true;
                _onRowStarted?.Invoke(_row);
                _visual.Show(_owner._visualTheme, _top, _bottom, _onShown);
            }

            private void Shown()
            {
                if (_ended) return;
                _ended = true;
                // Row and callback are copied out before the object returns to the pool, because
                // the callback may call Show, which can pop this same object and overwrite its
                // fields through Set.
                int row = _row;
                var onRowCompleted = _onRowCompleted;
                _visual = null;
                _onRowStarted = _onRowCompleted = null;
                _owner._freeRowStarts.Push(this);
                onRowCompleted?.Invoke(row);
            }
        }

        /// <summary>The call after every row of one fill has shown.</summary>
        private sealed class AllShown
        {
            private readonly FilledRowVisualCoordinatorImpl _owner;
            private Action _onAllCompleted;
            private bool _pending;
            public readonly Action<int> OnTick;

            public AllShown(FilledRowVisualCoordinatorImpl owner)
            {
                _owner = owner;
                OnTick = Tick;
            }

            public void Set(Action onAllCompleted)
            {
                _onAllCompleted = onAllCompleted;
                _pending = true;
            }

            private void Tick(int secondsLeft)
            {
                if (secondsLeft != 0 || !_pending)
                {
                    return;
                }
                // Cleared before the push and the callback, so a repeated 0 call cannot return the
                // object twice, and a callback that starts another Show can reuse it.
                _pending = false;
                var onAllCompleted = _onAllCompleted;
                _onAllCompleted = null;
                _owner._freeAllShown.Push(this);
                onAllCompleted?.Invoke();
            }
        }

        public void SlideBoard(int rows)
        {
            // The row at index rows lands on row 0, where no bottom line is drawn.
            if (_filledRowVisuals.TryGetValue(rows, out var newBottom))
            {
                newBottom.DestroyBottomOutline();
            }
            var kept = _kept;
            kept.Clear();
            foreach (var entry in _filledRowVisuals)
            {
                // With rows = 2, keys 1, 2 and 5 become -1, 0 and 3: the first waits for
                // destruction, the others stay. They are gathered in a list because the dictionary
                // cannot take new keys while it is being enumerated.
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
            // Emptied again so that the scratch list keeps no references to visuals.
            kept.Clear();
        }

        public void Clear()
        {
            _filledRowVisuals.Clear();
            // Visuals awaiting destruction are forgotten too, so a later SlideAnimationOver leaves
            // them alone.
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
