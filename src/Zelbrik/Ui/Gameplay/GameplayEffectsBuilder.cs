using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>
    /// Builds the effects objects of the gameplay screen: the effects layer (score labels, row-clear glow,
    /// danger icons), the countdown and the feed shine.
    /// </summary>
    public static class GameplayEffectsBuilder
    {
        /// <summary>Default label target, in board-local units: the HUD score above the board.</summary>
        public static readonly Vector2 DefaultScoreTarget = new(0f, 770f);

        /// <summary>
        /// Builds the effects layer on <paramref name="effectsNode"/>, a rectangle that matches the board (its local
        /// space is the board's local space). Labels fly to <paramref name="scoreTarget"/> when given, otherwise to
        /// a point where the HUD score sits.
        /// </summary>
        public static GameplayEffectsViewImpl BuildEffects(Node effectsNode, PlatformVisualTheme theme, EffectsTheme fx, Node scoreTarget = null)
        {
            fx ??= EffectsTheme.FromTheme(theme);
            var app = effectsNode.App;
            var size = effectsNode.Size;

            var icons = Layer("Danger Icons", effectsNode, size);
            var player = icons.AddComponent<GameOverAnimationPlayerImpl>();
            player.Theme = theme;

            var glowNode = new Node("Row Cleared", effectsNode);
            glowNode.Size = new Vector2(size.X + 60f, fx.RowClearGlowHeight);
            glowNode.AnchoredPosition = new Vector2(0f, -size.Y / 2f);
            var glowGroup = glowNode.AddComponent<CanvasGroup>();
            glowGroup.Alpha = 0f;
            glowGroup.BlocksRaycasts = false;
            var glowImage = glowNode.AddComponent<Image>();
            glowImage.Texture = EffectTextures.GlowBar(app);
            glowImage.Color = fx.RowClearGlowColor;
            glowImage.RaycastTarget = false;

            var burstNode = new Node("RowClearParticles", effectsNode);
            burstNode.AnchoredPosition = new Vector2(0f, -size.Y / 2f);
            var burst = burstNode.AddComponent<ParticleEmitter>();
            burst.Colors = new List<Color>(fx.RowClearParticleColors);
            burst.Burst = fx.RowClearParticleBurst;
            burst.Lifetime = fx.RowClearParticleLifetime;
            burst.Direction = 90f;
            burst.Spread = 140f;
            burst.SpeedRange = new Vector2(300f, 900f);
            burst.Gravity = new Vector2(0f, -1400f);
            burst.SizeRange = new Vector2(10f, 24f);
            burst.Rate = 0f;

            var labels = Layer("Score Labels", effectsNode, size);

            var scoreNode = Layer("Score Effect", effectsNode, size);
            var score = scoreNode.AddComponent<ScoreEffect>();
            var referenceNode = new Node("Reference Text", scoreNode);
            referenceNode.Size = new Vector2(fx.ScoreLabelWidth, fx.ScoreLabelHeight);
            var reference = referenceNode.AddComponent<Label>();
            reference.Color = fx.ScoreLabelColor;
            reference.FontSize = fx.ScoreLabelMinFont;
            reference.Alignment = TextAlign.Center;
            reference.RaycastTarget = false;

            if (scoreTarget == null)
            {
                scoreTarget = new Node("Score Target", effectsNode);
                scoreTarget.AnchoredPosition = DefaultScoreTarget;
            }

            score.ReferenceText = reference;
            score.TargetPosition = scoreTarget;
            score.TargetParent = labels;
            score.MinFont = fx.ScoreLabelMinFont;
            score.MaxFont = fx.ScoreLabelMaxFont;
            score.MinScore = fx.ScoreLabelMinScore;
            score.MaxScore = fx.ScoreLabelMaxScore;
            score.TimeDelay = fx.ScoreLabelTimeDelay;
            score.ScaleUpFactor = new Vector3(fx.ScoreLabelScaleUp, fx.ScoreLabelScaleUp, 1f);
            score.BadgeColor = fx.ScoreLabelBadgeColor;
            score.RowCleared = glowGroup;
            score.RowClearedEffect = burst;

            var view = new GameplayEffectsViewImpl(score, player);
            // over the upper middle of the board, clear of the labels that rise from the rows
            view.Callout = ClearCallout.Build(effectsNode, fx, new Vector2(0f, size.Y * 0.18f));
            effectsNode.AddComponent(view);
            return view;
        }

        /// <summary>Builds the countdown on <paramref name="countdownNode"/> (a full-screen node), centred at <paramref name="centre"/>.</summary>
        public static CountdownView BuildCountdown(Node countdownNode, EffectsTheme fx, Vector2 centre = default, string goText = null)
        {
            fx ??= EffectsTheme.Defaults();
            var pop = new Node("Number", countdownNode);
            pop.Size = new Vector2(900f, fx.CountdownFontSize * 1.3f);
            pop.AnchoredPosition = centre;
            var group = pop.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;

            var shadowNode = new Node("Shadow", pop);
            shadowNode.Stretch();
            shadowNode.AnchoredPosition = new Vector2(0f, -fx.CountdownFontSize * 0.04f);
            var shadow = shadowNode.AddComponent<Label>();
            shadow.FontSize = fx.CountdownFontSize;
            shadow.Color = fx.CountdownShadowColor;
            shadow.Alignment = TextAlign.Center;

            var textNode = new Node("Text", pop);
            textNode.Stretch();
            var label = textNode.AddComponent<Label>();
            label.FontSize = fx.CountdownFontSize;
            label.Alignment = TextAlign.Center;

            var clips = pop.AddComponent<ClipPlayer>();
            CountdownClip.Add(clips, group, label, shadow, fx, goText);
            var view = countdownNode.AddComponent<CountdownView>();
            view.Animation = clips;
            return view;
        }

        /// <summary>
        /// The feed-shine template: an inactive, unparented glower whose shine starts one cell to the left.
        /// Hand <c>() =&gt; template.Copy()</c> to the feed as its glower factory.
        /// </summary>
        public static ThreeSquareBoostGlower BuildGlowerTemplate(PlatformVisualTheme theme, EffectsTheme fx, float cellSize)
        {
            fx ??= EffectsTheme.FromTheme(theme);
            var node = new Node("Glower");
            node.Size = new Vector2(cellSize, cellSize);
            node.AddComponent<Mask>().ShowMaskGraphic = false;
            var glowNode = new Node("Glow", node);
            glowNode.Stretch();
            glowNode.AnchoredPosition = new Vector2(-cellSize, 0f);
            var glow = glowNode.AddComponent<Image>();
            glow.Texture = theme?.GlowTexture;
            glow.Color = fx.GlowerColor;
            glow.RaycastTarget = false;
            var glower = node.AddComponent<ThreeSquareBoostGlower>();
            glower.Glow = glow;
            node.SetActive(false);
            return glower;
        }

        private static Node Layer(string name, Node parent, Vector2 size)
        {
            var node = new Node(name, parent);
            node.Size = size;
            return node;
        }
    }
}
