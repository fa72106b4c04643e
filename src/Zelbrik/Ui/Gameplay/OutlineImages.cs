using System.Numerics;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Gameplay
{
    /// <summary>Creates line-piece images under a parent node.</summary>
    internal static class OutlineImages
    {
        /// <summary>A new node named <paramref name="name"/> under <paramref name="parent"/> carrying an outline image of <paramref name="color"/>, scale 1, position zero.</summary>
        public static OutlineImage Create(string name, Node parent, Color color, PieceViewPool pool = null) =>
            PlatformOutlineImage.Create(parent, name, color, pool);

        /// <summary>The node a block view lives on, or null when it is gone.</summary>
        public static Node NodeOf(object view)
        {
            var node = (view as Component)?.Node;
            return node == null || node.IsDestroyed ? null : node;
        }
    }
}
