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
        // labels that have flown, kept with their animation for the next score
        private readonly Stack<ScoreLabel> _freeLabels = new();
        private readonly Location2D _spot = new(0, 0);
        private ValueTween<float> _glow;
        private Action _stopBurst;

        /// <summary>Labels waiting for reuse, for inspection.</summary>
        public int FreeLabelCount => _freeLabels.Count;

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
            PositionLabel(label.Text, location, pieceConfiguration);
            AnimateScore(label, onComplete);
        }

        public void ShowForRowCompleteAndMultirow(List<int> rows, int score, Action onComplete)
        {
            var label = CreateText(score);
            _spot.Column = RowLabelColumn;
            _spot.Row = AverageRowRoundedUp(rows);
            PositionLabel(label.Text, _spot, OneBlock);
            AnimateScore(label, onComplete);
        }

        public void ShowForRowsCleared(int score, Action onComplete)
        {
            var label = CreateText(score);
            _spot.Column = ClearedLabelColumn;
            _spot.Row = ClearedLabelRow;
            PositionLabel(label.Text, _spot, OneBlock);
            AnimateScore(label, onComplete);
        }

        public void ShowRowClearIndicatorGlowEffect()
        {
            if (RowCleared != null)
            {
                _stopBurst ??= () => RowClearedEffect?.Stop();
                if (_glow == null || _glow.Target != RowCleared)
                {
                    _glow = RowCleared.TweenAlpha(1f, GlowDuration).SetLoops(2, LoopType.Yoyo).OnComplete(_stopBurst);
                }
                else
                {
                    _glow.PlayAgain();
                }
            }
            RowClearedEffect?.Play();
        }

        /// <summary>
        /// Builds the glow, not played, so that the first clear of a later round (the first may have had none)
        /// makes no tween in its frame; the glow then plays it again as it does every later time.
        /// </summary>
        public void PrepareGlow()
        {
            if (RowCleared == null || (_glow != null && _glow.Target == RowCleared)) return;
            _stopBurst ??= () => RowClearedEffect?.Stop();
            _glow = RowCleared.TweenAlpha(1f, GlowDuration).SetLoops(2, LoopType.Yoyo).OnComplete(_stopBurst);
            _glow.Kill();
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

        /// <summary>One "+N" label with its badge and its animation, built once and played for each score it shows.</summary>
        private sealed class ScoreLabel
        {
            public Label Text;
            public Image Badge;
            public Sequence Animation;
            public ValueTween<Vector3> PopUp;
            public ValueTween<Vector3> Fly;
            public Action OnComplete;
            public bool Reported;
            public bool Free;
            // the settings the animation was built with
            public float BuiltTimeDelay;
            public Vector3 BuiltScaleUp;
        }

        private ScoreLabel TakeLabel()
        {
            while (_freeLabels.Count > 0)
            {
                var free = _freeLabels.Pop();
                if (free.Text.IsDestroyed || free.Text.Node == null || free.Text.Node.IsDestroyed) continue;
                if ((free.Badge != null) != (BadgeColor.A > 0f))
                {
                    free.Text.Node.Destroy();
                    continue;
                }
                free.Free = false;
                free.Text.Node.SetActive(true);
                return free;
            }
            return MakeLabel();
        }

        private ScoreLabel MakeLabel()
        {
            var node = new Node("score label", Node);
            var made = new ScoreLabel();
            // the badge is added first so that it draws beneath the text
            made.Badge = BadgeColor.A > 0f ? node.AddComponent<Image>() : null;
            made.Text = node.AddComponent<Label>();
            _madeLabels++;
            return made;
        }

        /// <summary>Labels made before a round: more than ever fly at once.</summary>
        public const int ReserveLabels = 8;
        private int _madeLabels;

        /// <summary>
        /// Makes one more waiting label, its animation built and not played, until <paramref name="count"/> have
        /// been made; false once they have.
        /// </summary>
        public bool PrepareNextLabel(int count)
        {
            if (_madeLabels >= count) return false;
            // the layer the labels fly in has room for them all, so that the first to fly grows nothing
            TargetParent?.ReserveChildren(count);
            var made = MakeLabel();
            var node = made.Text.Node;
            Build(made, node, TargetPosition != null ? TargetPosition.WorldPosition : node.WorldPosition);
            made.Animation.Kill();
            PutAway(made);
            return _madeLabels < count;
        }

        private void PutAway(ScoreLabel label)
        {
            if (label.Free) return;
            label.Free = true;
            label.OnComplete = null;
            var node = label.Text.Node;
            if (node == null || node.IsDestroyed) return;
            node.SetActive(false);
            _freeLabels.Push(label);
        }

        private static string[] _scoreTexts;
        private static int _preparedTexts;

        /// <summary>Makes the texts of the next scores up to <paramref name="perCall"/>; false once all small scores have theirs.</summary>
        public static bool PrepareNextTexts(int perCall)
        {
            for (int i = 0; i < perCall && _preparedTexts < 4096; i++) PlusText(_preparedTexts++);
            return _preparedTexts < 4096;
        }

        /// <summary>Makes the text of a score shown later now (with the move that earned it, not in the frame it shows in).</summary>
        internal static void PrepareText(int score) => PlusText(score);

        // "+N" for the scores seen before; texts for small scores are made once
        private static string PlusText(int score)
        {
            if (score < 0 || score >= 4096) return "+" + Zelbrik.Services.ScoreFormatter.Format(score);
            _scoreTexts ??= new string[4096];
            return _scoreTexts[score] ??= "+" + Zelbrik.Services.ScoreFormatter.Format(score);
        }

        private ScoreLabel CreateText(int score)
        {
            var pooled = TakeLabel();
            var node = pooled.Text.Node;
            var badge = pooled.Badge;
            var label = pooled.Text;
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
            label.Text = PlusText(score);
            label.FontSize = CalculateSizeFor(score);
            if (badge != null)
            {
                badge.Color = BadgeColor;
                badge.RaycastTarget = false;
                float height = label.FontSize * 1.05f;
                node.SizeDelta = new Vector2(label.PreferredSize.X + height * 0.6f, height);
                badge.CornerRadius = height / 2f;
            }
            return pooled;
        }

        private void PositionLabel(Label label, Location2D location, PieceConfiguration configuration)
        {
            var node = label.Node;
            node.SetParent(TargetParent ?? Node, false);
            // drawn over the labels before it, as a new one would be
            node.SetAsLastSibling();
            float x = 0f, y = 0f;
            _boardMathHelper?.FindLocalCoordinateOnBoard(location, configuration, ref x, ref y);
            node.LocalPosition = new Vector3(x, y, 0f);
            node.LocalScale = Vector3.One;
        }

        private void AnimateScore(ScoreLabel pooled, Action onComplete)
        {
            var node = pooled.Text.Node;
            pooled.OnComplete = onComplete;
            pooled.Reported = false;
            var target = TargetPosition != null ? TargetPosition.WorldPosition : node.WorldPosition;
            if (pooled.Animation != null && pooled.BuiltTimeDelay == TimeDelay && pooled.BuiltScaleUp == ScaleUpFactor)
            {
                pooled.Fly.EndValue = target;
                pooled.Animation.PlayAgain();
                return;
            }
            Build(pooled, node, target);
        }

        private void Build(ScoreLabel pooled, Node node, Vector3 target)
        {
            pooled.Animation?.Kill();
            var label = pooled.Text;
            void Report()
            {
                if (pooled.Reported)
                {
                    return;
                }
                pooled.Reported = true;
                var done = pooled.OnComplete;
                pooled.OnComplete = null;
                done?.Invoke();
            }

            var sequence = Tweens.Sequence();
            pooled.PopUp = node.TweenScale(ScaleUpFactor, TimeDelay);
            sequence.Append(pooled.PopUp);
            sequence.Append(node.TweenScale(Vector3.One, TimeDelay));
            pooled.Fly = node.TweenWorldPosition(target, MoveDuration).SetEase(Ease.InOutCubic).OnComplete(() =>
            {
                // A label that ends before its fade has reported still owes the score.
                Report();
                PutAway(pooled);
            });
            sequence.Append(pooled.Fly);
            sequence.Insert(FadeAt, label.TweenAlpha(0f, FadeDuration).OnComplete(Report));
            var badge = pooled.Badge;
            if (badge != null)
            {
                sequence.Insert(FadeAt, badge.TweenAlpha(0f, FadeDuration));
            }
            sequence.SetTarget(node);
            pooled.Animation = sequence;
            pooled.BuiltTimeDelay = TimeDelay;
            pooled.BuiltScaleUp = ScaleUpFactor;
        }
    }
}
