using Zelbrik.Engine.Tweening;
using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>
    /// One filled row: a square per column that lights up left to right, thin edge lines, and a whole-row bar
    /// that replaces the squares once they have all faded in.
    /// </summary>
    public class FilledRowVisualImpl : Component, FilledRowVisual
    {
        public const string AlphaProperty = "_Alpha";
        private const float ThicknessDivisor = 53.33f;

        /// <summary>One image per board column, left to right.</summary>
        public List<Image> Blocks = new();

        /// <summary>The bar covering the whole row; lives in the board's filled-rows layer, not under this visual.</summary>
        public Image CompleteBlock { get; set; }

        /// <summary>The marks over the bar (cell marks, edges, shimmer), shown with it.</summary>
        public Node RowMarks { get; set; }

        private bool _topOutline;
        private bool _bottomOutline;
        private readonly List<OutlineImage> _topOutlineImages = new();
        private readonly List<OutlineImage> _bottomOutlineImages = new();
        private VisualTheme _visualTheme;
        private Routine _routine;
        // kept for the next show of a pooled visual
        private readonly List<ValueTween<float>> _fades = new();
        private WaitForSeconds _step;
        private WaitForSeconds _rest;

        /// <summary>Where the outline pieces come from and go back to; and, with <see cref="Release"/>, this visual.</summary>
        public PieceViewPool Pool { get; set; }

        /// <summary>Takes a visual that has left the board back; unset, the visual is destroyed.</summary>
        public Action<FilledRowVisualImpl> Release { get; set; }

        /// <summary>The cell size it was built for (a pooled visual serves only boards of that size).</summary>
        public float CellSize { get; set; }

        public bool TopOutlineFlag => _topOutline;
        public bool BottomOutlineFlag => _bottomOutline;
        public int TopOutlineCount => _topOutlineImages.Count;
        public int BottomOutlineCount => _bottomOutlineImages.Count;

        /// <summary>Makes a new visual invisible: every block's alpha 0, the whole-row bar disabled.</summary>
        public void HideAll()
        {
            foreach (var block in Blocks)
            {
                block.Material?.SetFloat(AlphaProperty, 0f);
            }
            if (CompleteBlock != null)
            {
                CompleteBlock.Enabled = false;
            }
            RowMarks?.SetActive(false);
        }

        public void Show(VisualTheme visualTheme, bool topOutline, bool bottomOutline, Action onComplete)
        {
            _visualTheme = visualTheme;
            _topOutline = topOutline;
            _bottomOutline = bottomOutline;
            if (Node == null || Node.IsDestroyed)
            {
                return;
            }
            Showing showing = null;
            for (int i = 0; i < _showings.Count && showing == null; i++)
                if (_showings[i].IsFree) showing = _showings[i];
            if (showing == null) _showings.Add(showing = new Showing(this));
            showing.Begin(onComplete);
            _routine = showing.Routine = StartRoutine(showing, showing.Routine);
        }

        /// <summary>
        /// A new visual makes its show and the show's routine (ended, for the first show to reuse) and room for its edge
        /// lines, so that its first show makes nothing.
        /// </summary>
        public void PrepareShow()
        {
            if (_topOutlineImages.Capacity < Blocks.Count) _topOutlineImages.Capacity = Blocks.Count;
            if (_bottomOutlineImages.Capacity < Blocks.Count) _bottomOutlineImages.Capacity = Blocks.Count;
            // a block holds its top and bottom lines and, at an end of the row, a side line
            foreach (var block in Blocks) block.Node.ReserveChildren(4);
            if (_showings.Count > 0 || Node == null) return;
            _showings.Add(new Showing(this) { Routine = ReserveRoutine() });
        }

        // shows made so far; one whose routine has ended takes the next
        private readonly List<Showing> _showings = new(1);

        /// <summary>
        /// One show as a routine: an end of frame, the edge lines, then a block fading in every step, the rest of
        /// the last fade, and the bar in place of the blocks. Kept and reused for later shows once its routine has ended.
        /// </summary>
        private sealed class Showing : KeptRoutine
        {
            private readonly FilledRowVisualImpl _visual;
            private Action _onComplete;
            private int _state, _next;
            private float _fade, _step;

            public Showing(FilledRowVisualImpl visual) { _visual = visual; }

            public void Begin(Action onComplete)
            {
                _onComplete = onComplete;
                _state = 0;
                Current = null;
            }

            protected override bool Step()
            {
                var v = _visual;
                switch (_state)
                {
                    case 0:
                        _state = 1;
                        Current = WaitForEndOfFrame.Instance;
                        return true;
                    case 1:
                        _step = v._visualTheme.FilledRowNextBlockDuration;
                        _fade = v._visualTheme.FilledRowFadeInDuration;
                        v.ShowOutlines(_step, _fade);
                        v._step ??= new WaitForSeconds(_step);
                        v._step.Seconds = _step;
                        _next = 0;
                        _state = 2;
                        return Step();
                    case 2:
                        if (_next < v.Blocks.Count)
                        {
                            v.FadeIn(_next++, _fade);
                            Current = v._step;
                            return true;
                        }
                        _state = 3;
                        if (_fade - _step > 0f)
                        {
                            v._rest ??= new WaitForSeconds(_fade - _step);
                            v._rest.Seconds = _fade - _step;
                            Current = v._rest;
                            return true;
                        }
                        return Step();
                    case 3:
                        _state = 4;
                        Current = null;
                        var onComplete = _onComplete;
                        _onComplete = null;
                        v.Finish(onComplete);
                        return false;
                    default:
                        return false;
                }
            }

        }

        private void ShowOutlines(float next, float fade)
        {
            var color = _visualTheme.FillRowOutlineColor.WithAlpha(0f);
            int last = Blocks.Count - 1;
            for (int i = 0; i < Blocks.Count; i++)
            {
                var parent = Blocks[i].Node;
                float w = parent.Size.X;
                float t = w / ThicknessDivisor;
                if (_topOutline)
                {
                    var top = CreateHiddenOutline("rowcomplete-top", color, parent, new Vector2(0.5f, 1f), w, t);
                    _topOutlineImages.Add(top);
                    top.ShowIn(next * i, fade);
                }
                if (_bottomOutline)
                {
                    var bottom = CreateHiddenOutline("rowcomplete-bottom", color, parent, new Vector2(0.5f, 0f), w, t);
                    _bottomOutlineImages.Add(bottom);
                    bottom.ShowIn(next * i, fade);
                }
                if (i == 0)
                {
                    CreateHiddenOutline("left", color, parent, new Vector2(0f, 0.5f), t, w).ShowIn(0f, fade);
                }
                if (i == last)
                {
                    CreateHiddenOutline("right", color, parent, new Vector2(1f, 0.5f), t, w).ShowIn(next * i, fade);
                }
            }
        }

        private void Finish(Action onComplete)
        {
            foreach (var block in Blocks)
            {
                block.Enabled = false;
            }
            if (CompleteBlock != null)
            {
                CompleteBlock.Enabled = true;
            }
            if (RowMarks != null && !RowMarks.IsDestroyed) RowMarks.SetActive(true);
            _routine = null;
            onComplete?.Invoke();
        }

        /// <summary>A new visual makes its block fades (stopped) and its waits at once, so that its first show makes nothing.</summary>
        public void PrepareFades(float fade, float next)
        {
            for (int i = 0; i < Blocks.Count; i++)
            {
                var block = Blocks[i];
                if (block.Material == null) continue;
                while (_fades.Count <= i) _fades.Add(null);
                if (_fades[i] != null && _fades[i].Target == block) continue;
                var tween = block.Material.TweenFloat(AlphaProperty, 1f, fade).SetTarget(block);
                tween.Kill();
                _fades[i] = tween;
            }
            _step ??= new WaitForSeconds(next);
            if (fade - next > 0f) _rest ??= new WaitForSeconds(fade - next);
        }

        private void FadeIn(int index, float fade)
        {
            var block = Blocks[index];
            if (block.Material == null) return;
            while (_fades.Count <= index) _fades.Add(null);
            var tween = _fades[index];
            if (tween == null || tween.Target != block)
            {
                _fades[index] = block.Material.TweenFloat(AlphaProperty, 1f, fade).SetTarget(block);
            }
            else
            {
                tween.SetDuration(fade).PlayAgain();
            }
        }

        private OutlineImage CreateHiddenOutline(string name, Color color, Node parent, Vector2 anchor, float width, float height)
        {
            var outline = OutlineImages.Create(name, parent, color, Pool);
            outline.SetupTransform(anchor.X, anchor.Y, width, height);
            return outline;
        }

        public void DestroyTopOutline()
        {
            foreach (var outline in _topOutlineImages)
            {
                outline.DestroyOutline();
            }
            _topOutlineImages.Clear();
        }

        public void DestroyBottomOutline()
        {
            foreach (var outline in _bottomOutlineImages)
            {
                outline.DestroyOutline();
            }
            _bottomOutlineImages.Clear();
        }

        public void Destroy()
        {
            if (Node == null || Node.IsDestroyed)
            {
                return;
            }
            if (Release == null)
            {
                Node.Destroy();
                return;
            }
            StopAllRoutines();
            _routine = null;
            Node.KillTweens();
            foreach (var block in Blocks)
            {
                var node = block.Node;
                node.KillTweens();
                // every line piece on the blocks goes back: the edges of this show and its left and right ends
                for (int i = node.ChildCount - 1; i >= 0; i--)
                {
                    var line = node.GetChild(i).GetComponent<PlatformOutlineImage>();
                    if (line != null) line.DestroyOutline();
                    else node.GetChild(i).Destroy();
                }
            }
            _topOutlineImages.Clear();
            _bottomOutlineImages.Clear();
            Release(this);
        }

        /// <summary>A pooled visual taken again: as a new one is before its first show.</summary>
        public void ResetForReuse()
        {
            _topOutline = false;
            _bottomOutline = false;
            _visualTheme = null;
            foreach (var block in Blocks)
            {
                block.Enabled = true;
            }
            var group = Node.GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = 1f;
            RowMarks?.GetComponentInChildren<RowShimmer>(true)?.Restart();
            HideAll();
        }

        protected override void OnDestroy()
        {
            var bar = CompleteBlock?.Node;
            if (bar != null && !bar.IsDestroyed)
            {
                bar.Destroy();
            }
        }
    }
}
