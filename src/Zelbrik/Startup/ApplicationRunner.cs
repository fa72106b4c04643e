/*
 * Forwards RunApplication straight to Run on the AppMediator given at construction, so callers can
 * start the game knowing only the small interface.
 */
using Zelbrik.Flow.Mediators;


namespace Zelbrik.Startup
{
    public interface ApplicationRunner
    {
        void RunApplication();
    }

    public sealed class ApplicationRunnerImpl : ApplicationRunner
    {
        private readonly AppMediator _appMediator;

        public ApplicationRunnerImpl(AppMediator appMediator)
        {
            _appMediator = appMediator;
        }

        public void RunApplication() => _appMediator.Run();
    }
}
