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
            _routine = StartRoutine(ShowRoutine(onComplete));
        }

        private IEnumerator ShowRoutine(Action onComplete)
        {
            yield return WaitForEndOfFrame.Instance;

            float next = _visualTheme.FilledRowNextBlockDuration;
            float fade = _visualTheme.FilledRowFadeInDuration;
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

            var step = new WaitForSeconds(next);
            foreach (var block in Blocks)
            {
                block.Material?.TweenFloat(AlphaProperty, 1f, fade).SetTarget(block);
                yield return step;
            }
            if (fade - next > 0f)
            {
                yield return new WaitForSeconds(fade - next);
            }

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

        private static OutlineImage CreateHiddenOutline(string name, Color color, Node parent, Vector2 anchor, float width, float height)
        {
            var outline = OutlineImages.Create(name, parent, color);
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
            if (Node != null && !Node.IsDestroyed)
            {
                Node.Destroy();
            }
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
