/*
 * Gives three screens distinct View types; only WaitView adds members of its own, Play and Stop.
 */
using Zelbrik.Flow.Director;

namespace Zelbrik.Flow.Views
{
    public interface TimeIsUpView : View
    {
    }
}

namespace Zelbrik.Flow.Views
{
    public interface LoadingVIew : View
    {
    }
}

namespace Zelbrik.Flow.Views
{
    public interface WaitView : View
    {
        void Play();
        void Stop();
    }
}
