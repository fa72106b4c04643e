namespace Zelbrik.Ui.Gameplay
{
    /// <summary>One thin line piece drawn inside a block (or a filled-row block).</summary>
    public interface OutlineImage
    {
        /// <summary>Anchors and pivot at (anchorX, anchorY) of the parent rect, size (width, height), offset zero.</summary>
        void SetupTransform(float anchorX, float anchorY, float width, float height);

        bool IsTop { get; set; }
        bool IsBottom { get; set; }

        void DestroyOutline();

        /// <summary>After <paramref name="delay"/> seconds, fades the alpha to 0.5 over <paramref name="duration"/>.</summary>
        void ShowIn(float delay, float duration);
    }
}
