/*
 * Declares separate view types for three screens; only the wait view adds members, Play and Stop.
 */
namespace Zelbrik.Views.TimeIsUp
{
    public interface TimeIsUpView : View
    {
    }
}

namespace Zelbrik.Views.Loading
{
    public interface LoadingVIew : View
    {
    }
}

namespace Zelbrik.Views.Wait
{
    public interface WaitView : View
    {
        void Play();
        void Stop();
    }
}
