using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>The countdown clip: 3, 2, 1 and the go word, each popping in with an overshoot; "go" is raised as the word appears.</summary>
    public static class CountdownClip
    {
        private const int StepCount = 4;
        private const string DefaultGoText = "GO";

        /// <summary>Seconds from the start of the clip to its "go" event.</summary>
        public static float GoTime(EffectsTheme fx) => fx.CountdownStepSeconds * (StepCount - 1);

        /// <summary>Seconds from the start of the clip to its end.</summary>
        public static float Length(EffectsTheme fx) => GoTime(fx) + fx.CountdownGoSeconds;

        /// <summary>
        /// Registers the clip on <paramref name="player"/>. It writes each step into <paramref name="label"/> (and
        /// <paramref name="shadow"/>, if any), pops the node of <paramref name="group"/> and fades that group.
        /// </summary>
        public static void Add(ClipPlayer player, CanvasGroup group, Label label, Label shadow, EffectsTheme fx, string goText = null)
        {
            player.AddClip(CountdownView.DefaultClip, () => Build(player, group.Node, group, label, shadow, fx, goText));
        }

        /// <summary>Registers the clip with one label that pops on its own node while <paramref name="group"/> fades.</summary>
        public static void Add(ClipPlayer player, Label label, CanvasGroup group, EffectsTheme fx)
        {
            player.AddClip(CountdownView.DefaultClip, () => Build(player, label.Node, group, label, null, fx, null));
        }

        private static Sequence Build(ClipPlayer player, Node node, CanvasGroup group, Label label, Label shadow, EffectsTheme fx, string goText)
        {
            var sequence = Tweens.Sequence();
            float step = fx.CountdownStepSeconds;
            float from = fx.CountdownPopFrom;
            for (int i = 0; i < StepCount; i++)
            {
                bool isGo = i == StepCount - 1;
                string text = isGo ? goText ?? DefaultGoText : (StepCount - 1 - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var color = fx.CountdownColors.Length == 0 ? Color.White : fx.CountdownColors[i % fx.CountdownColors.Length];
                float at = step * i;
                sequence.InsertCallback(at, () =>
                {
                    label.Text = text;
                    label.Color = color;
                    if (shadow != null)
                    {
                        shadow.Text = text;
                    }
                    node.LocalScale = new Vector3(from, from, 1f);
                    group.Alpha = 1f;
                    if (isGo)
                    {
                        player.RaiseEvent(CountdownView.GoEvent);
                    }
                });
                // The pop tweens its own 0..1 progress, so it never depends on the order of same-time steps.
                sequence.Insert(at, Tweens.To(() => 0f, v =>
                {
                    float s = from + (1f - from) * v;
                    node.LocalScale = new Vector3(s, s, 1f);
                }, 1f, fx.CountdownPopSeconds).SetEase(Ease.OutBack));
                float hold = isGo ? fx.CountdownGoSeconds : step;
                float fade = Math.Min(fx.CountdownFadeSeconds, hold);
                sequence.Insert(at + hold - fade, Tweens.To(() => 1f, a => group.Alpha = a, 0f, fade).SetEase(Ease.InQuad));
            }
            sequence.AppendCallback(() =>
            {
                label.Text = string.Empty;
                if (shadow != null)
                {
                    shadow.Text = string.Empty;
                }
                group.Alpha = 0f;
            });
            return sequence;
        }
    }
}
