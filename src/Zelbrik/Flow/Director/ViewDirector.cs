using System;

namespace Zelbrik.Flow.Director
{
    public interface OpenViewDispatcher
    {
        event Action<ViewEnum> OnViewOpening;
        event Action<ViewEnum> OnViewOpened;
    }

    public interface CloseViewDispatcher
    {
        event Action<ViewEnum> OnViewClosing;
        event Action<ViewEnum> OnViewClosed;
    }

    /// <summary>The one place through which screens are opened and closed.</summary>
    public interface ViewDirector : OpenViewDispatcher, CloseViewDispatcher
    {
        bool IsViewOpen(ViewEnum viewEnum);

        /// <summary>Unregistered: nothing happens. Already open or fading: onComplete runs at once.</summary>
        void Open(ViewEnum viewEnum, Action onComplete);

        /// <summary>Opens and returns the mediator registered for the view (null if none).</summary>
        T Open<T>(ViewEnum viewEnum, Action onComplete) where T : class;

        /// <summary>Only an open, settled view closes; otherwise onComplete runs at once.</summary>
        void Close(ViewEnum viewEnum, Action onComplete);

        /// <summary>Closes an open view or opens a closed one; returns the new open state.</summary>
        bool Toggle(ViewEnum viewEnum, Action onComplete);

        void AddViewMediator(View view, Mediator mediator);
    }

    public interface ViewDirectorFactory
    {
        ViewDirector Create();
        void AddViewMediator(ViewDirector viewDirector, View view, Mediator mediator);
    }
}
