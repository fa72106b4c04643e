using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Rules;
using Zelbrik.Ui.GameOver;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Creates, places and animates the "+N" score labels and plays the row-clear indicator.</summary>
    public class ScoreEffect : Component
    {
        private const float MoveDuration = 0.4f;
        private const float FadeAt = 0.5f;
        private const float FadeDuration = 0.05f;
        private const float GlowDuration = 0.25f;
        private const int RowLabelColumn = 6;
        private const int ClearedLabelColumn = 4;
        private const int ClearedLabelRow = -1;

        private static readonly PieceConfiguration OneBlock = PieceConfiguration.Create(new[] { 0, 0 });

        /// <summary>Template of the labels; its own text stays empty.</summary>
        public Label ReferenceText;
        /// <summary>Where the labels fly to (the score display).</summary>
        public Node TargetPosition;
        /// <summary>Layer holding the labels; its local space is the board's local space.</summary>
        public Node TargetParent;
        public float MinFont;
        public float MaxFont;
        /// <summary>Duration of each of the two scale steps of a label.</summary>
        public float TimeDelay;
        public int MinScore;
        public int MaxScore;
        public Vector3 ScaleUpFactor;
        /// <summary>The row-clear indicator glow.</summary>
        public CanvasGroup RowCleared;
        /// <summary>The burst played with the glow.</summary>
        public ParticleEmitter RowClearedEffect;
        /// <summary>Colour of the rounded badge behind each label, so it reads over any piece; clear: no badge.</summary>
        public Color BadgeColor = Color.Clear;

        private BoardMathHelper _boardMathHelper;

        public void Setup(BoardMathHelper boardMathHelper) => _boardMathHelper = boardMathHelper;

        protected override void OnEnable() => ResetText();

        public void ResetText()
        {
            if (ReferenceText != null)
            {
                ReferenceText.Text = string.Empty;
            }
        }

        public void ShowForBlockPlacement(int score, Location2D location, PieceConfiguration pieceConfiguration, Action onComplete)
        {
            var label = CreateText(score);
            PositionLabel(label, location, pieceConfiguration);
            AnimateScore(label, onComplete);
        }

        public void ShowForRowCompleteAndMultirow(List<int> rows, int score, Action onComplete)
        {
            var label = CreateText(score);
            PositionLabel(label, new Location2D(RowLabelColumn, AverageRowRoundedUp(rows)), OneBlock);
            AnimateScore(label, onComplete);
        }

        public void ShowForRowsCleared(int score, Action onComplete)
        {
            var label = CreateText(score);
            PositionLabel(label, new Location2D(ClearedLabelColumn, ClearedLabelRow), OneBlock);
            AnimateScore(label, onComplete);
        }

        public void ShowRowClearIndicatorGlowEffect()
        {
            if (RowCleared != null)
            {
                RowCleared.TweenAlpha(1f, GlowDuration)
                    .SetLoops(2, LoopType.Yoyo)
                    .OnComplete(() => RowClearedEffect?.Stop());
            }
            RowClearedEffect?.Play();
        }

        public float CalculateSizeFor(int score)
        {
            if (score < MinScore)
            {
                return MinFont;
            }
            if (score > MaxScore || MaxScore <= MinScore)
            {
                return MaxFont;
            }
            return MinFont + (MaxFont - MinFont) * (score - MinScore) / (float)(MaxScore - MinScore);
        }

        internal static int AverageRowRoundedUp(List<int> rows)
        {
            if (rows == null || rows.Count == 0)
            {
                return 0;
            }
            double sum = 0;
            foreach (int row in rows)
            {
                sum += row;
            }
            return (int)Math.Ceiling(sum / rows.Count);
        }

        private Label CreateText(int score)
        {
            var node = new Node("score label", Node);
            // the badge is added first so that it draws beneath the text
            var badge = BadgeColor.A > 0f ? node.AddComponent<Image>() : null;
            var label = node.AddComponent<Label>();
            if (ReferenceText != null)
            {
                var reference = ReferenceText.Node;
                node.AnchorMin = reference.AnchorMin;
                node.AnchorMax = reference.AnchorMax;
                node.Pivot = reference.Pivot;
                node.SizeDelta = reference.SizeDelta;
                label.Font = ReferenceText.Font;
                label.Color = ReferenceText.Color;
                label.Alignment = ReferenceText.Alignment;
                label.LineSpacing = ReferenceText.LineSpacing;
                label.CharacterSpacing = ReferenceText.CharacterSpacing;
            }
            label.RaycastTarget = false;
            label.Text = "+" + Zelbrik.Services.ScoreFormatter.Format(score);
            label.FontSize = CalculateSizeFor(score);
            if (badge != null)
            {
                badge.Color = BadgeColor;
                badge.RaycastTarget = false;
                float height = label.FontSize * 1.05f;
                node.SizeDelta = new Vector2(label.PreferredSize.X + height * 0.6f, height);
                badge.CornerRadius = height / 2f;
            }
            return label;
        }

        private void PositionLabel(Label label, Location2D location, PieceConfiguration configuration)
        {
            var node = label.Node;
            node.SetParent(TargetParent ?? Node, false);
            var point = _boardMathHelper?.FindLocalCoordinateOnBoard(location, configuration);
            node.LocalPosition = point == null ? Vector3.Zero : new Vector3(point.x, point.y, 0f);
            node.LocalScale = Vector3.One;
        }

        private void AnimateScore(Label label, Action onComplete)
        {
            var node = label.Node;
            bool reported = false;
            void Report()
            {
                if (reported)
                {
                    return;
                }
                reported = true;
                onComplete?.Invoke();
            }

            var target = TargetPosition != null ? TargetPosition.WorldPosition : node.WorldPosition;
            var sequence = Tweens.Sequence();
            sequence.Append(node.TweenScale(ScaleUpFactor, TimeDelay));
            sequence.Append(node.TweenScale(Vector3.One, TimeDelay));
            sequence.Append(node.TweenWorldPosition(target, MoveDuration).SetEase(Ease.InOutCubic).OnComplete(() =>
            {
                // A label that ends before its fade has reported still owes the score.
                Report();
                node.Destroy();
            }));
            sequence.Insert(FadeAt, label.TweenAlpha(0f, FadeDuration).OnComplete(Report));
            var badge = node.GetComponent<Image>();
            if (badge != null)
            {
                sequence.Insert(FadeAt, badge.TweenAlpha(0f, FadeDuration));
            }
            sequence.SetTarget(node);
        }
    }
}
