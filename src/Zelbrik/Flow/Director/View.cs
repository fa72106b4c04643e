using System;

namespace Zelbrik.Flow.Director
{
    public interface Openable
    {
        event Action OnViewOpening;
        void Open(Action onOpened);
    }

    public interface Closable
    {
        event Action OnViewClosing;
        void Close(Action onClosed);
    }

    /// <summary>A full-screen layer, shown and hidden only through the director.</summary>
    public interface View : Openable, Closable
    {
        ViewEnum ViewType { get; }

        /// <summary>Higher draws above lower.</summary>
        int SortOrder { get; }

        event Action OnCloseClicked;
    }

    /// <summary>A screen's controller. It never closes its own screen; it asks.</summary>
    public interface Mediator
    {
        event Action OnCloseRequested;
    }

    /// <summary>Colour class of time notices and of the HUD clock.</summary>
    public enum TimeColorType
    {
        casual = 0,
        alerted = 1,
        urgent = 2,
        booster = 3,
    }
}
