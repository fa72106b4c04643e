using Zelbrik.Engine.Core;


namespace Zelbrik.Flow.Director
{
    /// <summary>Builds the director and stacks every registered view under one container by sort order.</summary>
    public sealed class PlatformViewDirectorFactory : Component, ViewDirectorFactory
    {
        /// <summary>Views of this sort order or higher are dialogs: they lie above everything else.</summary>
        public const int DialogSortOrder = 10000;

        /// <summary>The node under which all views are stacked.</summary>
        public Node MainViewContainer { get; set; }

        /// <summary>
        /// The node that holds the dialogs, kept above the main container and anything else drawn over the
        /// game while one is up; without it dialogs stack in the main container like any view.
        /// </summary>
        public Node DialogContainer { get; set; }

        public ViewDirector Create() => new ViewDirectorImpl();

        public void AddViewMediator(ViewDirector viewDirector, View view, Mediator mediator)
        {
            viewDirector.AddViewMediator(view, mediator);

            Node viewNode = (view as Component)?.Node;
            Node container = view.SortOrder >= DialogSortOrder && DialogContainer != null ? DialogContainer : MainViewContainer;
            if (viewNode == null || container == null)
            {
                return;
            }

            viewNode.SetParent(container, worldPositionStays: false);

            // Lowest sort order first; among equals the earlier registration stays on top.
            for (int i = 0; i < container.ChildCount; i++)
            {
                View other = container.GetChild(i).GetComponent<View>();
                if (other == null)
                {
                    continue;
                }

                if (other.SortOrder >= view.SortOrder)
                {
                    viewNode.SiblingIndex = i;
                    return;
                }
            }

            viewNode.SetAsFirstSibling();
        }
    }

    /// <summary>Keeps its node the last child of its parent (drawn above its siblings) while a child is shown.</summary>
    public sealed class StayOnTop : Component
    {
        protected override void Update()
        {
            Node node = Node;
            if (node.Parent == null || node.SiblingIndex == node.Parent.ChildCount - 1)
            {
                return;
            }

            for (int i = 0; i < node.ChildCount; i++)
            {
                if (node.GetChild(i).ActiveSelf)
                {
                    node.SetAsLastSibling();
                    return;
                }
            }
        }
    }
}
