using Zelbrik.Engine.Core;


namespace Zelbrik.Ui.Kit
{
    /// <summary>Insets the main layout on screens at least twice as tall as they are wide.</summary>
    public class PlatformIPhoneXFixer : Component
    {
        public Node Canvas;
        public Node MainContainer;
        public Node RowClearParticlesTransform;

        /// <summary>Whether the canvas should match the width only (set on tall screens).</summary>
        public bool MatchWidthOnly { get; private set; }

        public static PlatformIPhoneXFixer Attach(Node canvas, Node mainContainer, Node rowClearParticles)
        {
            var fixer = canvas.AddComponent<PlatformIPhoneXFixer>();
            fixer.Canvas = canvas;
            fixer.MainContainer = mainContainer;
            fixer.RowClearParticlesTransform = rowClearParticles;
            return fixer;
        }

        protected override void OnEnable()
        {
            var size = App.ScreenSize;
            float ratio = size.X / size.Y;
            if (ratio > 0.5f) return;
            if (MainContainer != null)
            {
                // Lower-left offset (0, 150), upper-right offset (0, -100) on a stretched container.
                MainContainer.SizeDelta = new System.Numerics.Vector2(0f, -250f);
                MainContainer.AnchoredPosition = new System.Numerics.Vector2(0f, 25f);
            }
            MatchWidthOnly = true;
            if (RowClearParticlesTransform != null)
                RowClearParticlesTransform.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 0.6f);
        }
    }
}
