using Zelbrik.Engine.Core;


namespace Zelbrik.Flow.Director
{
    /// <summary>Builds the director and stacks every registered view under one container by sort order.</summary>
    public sealed class PlatformViewDirectorFactory : Component, ViewDirectorFactory
    {
        /// <summary>The node under which all views are stacked.</summary>
        public Node MainViewContainer { get; set; }

        public ViewDirector Create() => new ViewDirectorImpl();

        public void AddViewMediator(ViewDirector viewDirector, View view, Mediator mediator)
        {
            viewDirector.AddViewMediator(view, mediator);

            Node viewNode = (view as Component)?.Node;
            if (viewNode == null || MainViewContainer == null)
            {
                return;
            }

            viewNode.SetParent(MainViewContainer, worldPositionStays: false);

            // Lowest sort order first; among equals the earlier registration stays on top.
            for (int i = 0; i < MainViewContainer.ChildCount; i++)
            {
                View other = MainViewContainer.GetChild(i).GetComponent<View>();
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
}
