/*
 * Runs an endless wave of shrinking and growing dots between Play and Stop, over the images that
 * the builder put into Images.
 */
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;


namespace Zelbrik.Ui.Loading
{
    /// <summary>The busy indicator: four dots pulsing one after another.</summary>
    public class WaitViewImpl : AbstractPlatformView, WaitView
    {
        public List<Image> Images = new List<Image>();
        private Sequence _sequence;

        public override ViewEnum ViewType => ViewEnum.Wait;
        public override int SortOrder => 9999;

        public void Play()
        {
            _sequence?.Kill();
            var s = Tweens.Sequence();
            for (int k = 0; k < 4 && k < Images.Count; k++)
            {
                var dot = Images[k].Node;
                // Dot k starts 0.15 s after the one before it and needs 0.6 s, so the last ends at
                // 0.45 + 0.6 = 1.05 s, where the loop restarts.
                s.Insert(k * 0.15f, dot.TweenScale(new System.Numerics.Vector3(0.6f, 0.6f, 0.6f), 0.3f));
                s.Insert(k * 0.15f + 0.3f, dot.TweenScale(new System.Numerics.Vector3(1f, 1f, 1f), 0.3f));
            }
            s.SetLoops(-1);
            s.SetTarget(Node);
            _sequence = s;
        }

        public void Stop()
        {
            _sequence?.Kill(false);
            // A killed tween leaves its dot at whatever scale it had reached, so full size is
            // restored by hand.
            for (int k = 0; k < 4 && k < Images.Count; k++) Images[k].Node.LocalScale = System.Numerics.Vector3.One;
            _sequence = null;
        }
    }
}
