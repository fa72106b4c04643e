using System.Collections;
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Flow.Autoplay
{
    /// <summary>Finds nodes in the live tree and presses them with injected pointer events, as a finger would.</summary>
    public static class UiProbe
    {
        /// <summary>The first active node of that name at or below the root (depth first), or null.</summary>
        public static Node FindActive(Node root, string name)
        {
            if (root == null || !root.ActiveInHierarchy) return null;
            if (root.Name == name) return root;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var found = FindActive(root.GetChild(i), name);
                if (found != null) return found;
            }

            return null;
        }

        /// <summary>The screen point at the centre of a node's rectangle.</summary>
        public static Vector2 Centre(Node node) => node.WorldRect.Center;

        /// <summary>True when a tap at the node's centre would reach it and any button on it is interactable.</summary>
        public static bool CanPress(Node node)
        {
            if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return false;
            var button = node.GetComponent<Button>();
            if (button != null && !button.IsInteractable) return false;
            var hit = node.App.Raycast(Centre(node));
            return hit != null && (hit == node || hit.IsDescendantOf(node));
        }

        /// <summary>Down, a frame held, up: a tap at a screen point.</summary>
        /// <param name="cancelIf">Checked once the down has landed: true slides the finger off before lifting it, so nothing is clicked.</param>
        public static IEnumerator Tap(App app, Vector2 at, int holdFrames = 2, Func<Vector2, bool> cancelIf = null)
        {
            if (app.Input.IsPointerDown)
            {
                // a press left over would swallow this one
                app.InjectPointer(BackendEventKind.PointerUp, app.Input.PointerPosition);
                yield return null;
            }

            app.InjectPointer(BackendEventKind.PointerDown, at);
            yield return null;
            if (cancelIf != null && cancelIf(at))
            {
                yield return SlideOff(app);
                yield break;
            }

            for (int i = 1; i < holdFrames; i++) yield return null;
            app.InjectPointer(BackendEventKind.PointerUp, at);
            yield return null;
        }

        /// <summary>Moves a held finger to the screen's corner and lifts it there.</summary>
        public static IEnumerator SlideOff(App app)
        {
            var corner = new Vector2(1f, 1f);
            app.InjectPointer(BackendEventKind.PointerMove, corner);
            yield return null;
            app.InjectPointer(BackendEventKind.PointerUp, corner);
            yield return null;
        }

        /// <summary>Down at one point, a straight glide over some frames, up at the other.</summary>
        public static IEnumerator Drag(App app, Vector2 from, Vector2 to, int frames, Func<Vector2, bool> cancelIf = null)
        {
            app.InjectPointer(BackendEventKind.PointerDown, from);
            yield return null;
            if (cancelIf != null && cancelIf(from))
            {
                yield return SlideOff(app);
                yield break;
            }

            frames = Math.Max(1, frames);
            for (int i = 1; i <= frames; i++)
            {
                app.InjectPointer(BackendEventKind.PointerMove, Vector2.Lerp(from, to, i / (float)frames));
                yield return null;
            }

            app.InjectPointer(BackendEventKind.PointerUp, to);
            yield return null;
        }
    }
}
