namespace Zelbrik.Ui.Gameplay
{
    /// <summary>A group of line pieces that fade in together after one delay.</summary>
    public sealed class DelayedOutlineRenderingVO
    {
        public DelayedOutlineRenderingVO(List<OutlineImage> outlineImages, float delay)
        {
            OutlineImages = outlineImages;
            Delay = delay;
        }

        public List<OutlineImage> OutlineImages { get; }
        public float Delay { get; }
    }
}
