using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>
    /// A short shine across a freshly dealt feed piece, with a squeeze of the piece. The glower's node clips
    /// its children (a <see cref="Mask"/>), so the <see cref="Glow"/> picture shows only inside the block.
    /// </summary>
    public class ThreeSquareBoostGlower : Component
    {
        public const float SweepDuration = 0.5f;
        public const float SqueezeScale = 0.77f;
        public const float SqueezeDuration = 0.2f;

        /// <summary>The shine picture, a child of the glower; it sweeps from its local x to the opposite side.</summary>
        public Image Glow;

        private Tween _sweep;
        private Tween _squeeze;

        /// <summary>The running shine, or null before it starts (for inspection).</summary>
        public Tween Sweep => _sweep;

        public void Animate(float delay, PlatformPieceView pieceView)
        {
            var pieceNode = (pieceView as Component)?.Node;
            if (pieceNode == null || pieceNode.IsDestroyed)
            {
                return;
            }
            Node.SetParent(pieceNode, false);
            Node.LocalPosition = new Vector3(1f, 1f, 1f);
            Node.Size = new Vector2(pieceView.CellSize, pieceView.CellSize);
            Node.LocalScale = new Vector3(1f, 1f, Node.LocalScale.Z);
            Node.SetActive(true);
            StartRoutine(Shine(delay, pieceNode));
        }

        private IEnumerator Shine(float delay, Node pieceNode)
        {
            if (delay > 0f)
            {
                yield return new WaitForSeconds(delay);
            }
            if (Glow != null)
            {
                var glowNode = Glow.Node;
                _sweep = glowNode.TweenLocalMoveX(-glowNode.LocalPosition.X, SweepDuration)
                    .OnComplete(() => Node.Destroy());
            }
            _squeeze = pieceNode.TweenScale(new Vector3(SqueezeScale, SqueezeScale, SqueezeScale), SqueezeDuration)
                .SetLoops(2, LoopType.Yoyo);
        }

        /// <summary>A new, unparented glower built like this one (same picture, colour, size and start position).</summary>
        public ThreeSquareBoostGlower Copy()
        {
            var node = new Node(Node.Name);
            node.Size = Node.Size;
            node.LocalScale = Node.LocalScale;
            node.AddComponent<Mask>().ShowMaskGraphic = false;
            var glower = node.AddComponent<ThreeSquareBoostGlower>();
            if (Glow != null)
            {
                var source = Glow.Node;
                var glowNode = new Node(source.Name, node);
                glowNode.AnchorMin = source.AnchorMin;
                glowNode.AnchorMax = source.AnchorMax;
                glowNode.Pivot = source.Pivot;
                glowNode.SizeDelta = source.SizeDelta;
                glowNode.AnchoredPosition = source.AnchoredPosition;
                glowNode.LocalRotation = source.LocalRotation;
                glowNode.LocalScale = source.LocalScale;
                var glow = glowNode.AddComponent<Image>();
                glow.Texture = Glow.Texture;
                glow.Color = Glow.Color;
                glow.RaycastTarget = false;
                glower.Glow = glow;
            }
            return glower;
        }
    }
}
