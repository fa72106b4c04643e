using Zelbrik.Rules.Config;

namespace Zelbrik.Rules
{
    /// <summary>The shared random source of the shape draws.</summary>
    public interface RandomNumberGenerator
    {
        /// <summary>A number meant to lie in 0 to maxExclusive - 1.</summary>
        int GetNext(int maxExclusive);
    }

    /// <summary>A local pseudo-random generator seeded from the clock.</summary>
    public class SystemRandomNumberGenerator : RandomNumberGenerator
    {
        private readonly Random _random;

        public SystemRandomNumberGenerator()
        {
            _random = new Random();
        }

        internal SystemRandomNumberGenerator(int seed)
        {
            _random = new Random(seed);
        }

        public int GetNext(int maxExclusive)
        {
            return maxExclusive <= 0 ? 0 : _random.Next(maxExclusive);
        }
    }

    /// <summary>
    /// Draws from the match's shared sequence on the tournament platform. The upper bound passed is
    /// maxExclusive - 1, so every client of a match maps the shared values to the same shapes.
    /// </summary>
    public class TournamentRandomNumberGenerator : RandomNumberGenerator
    {
        private readonly TournamentPlatform _platform;

        public TournamentRandomNumberGenerator(TournamentPlatform platform)
        {
            _platform = platform;
        }

        public int GetNext(int maxExclusive)
        {
            return _platform.RandomRange(0, Math.Max(maxExclusive - 1, 0));
        }
    }
}

namespace Zelbrik.Rules
{
    public interface RandomNumberGeneratorFactory
    {
        RandomNumberGenerator Create();
    }

    /// <summary>
    /// Builds the one random source on first use: the local generator in development mode, the tournament
    /// platform's shared sequence otherwise.
    /// </summary>
    public class PlatformRandomNumberGeneratorFactory : RandomNumberGeneratorFactory
    {
        private readonly bool _developmentMode;
        private readonly TournamentPlatform _platform;
        private RandomNumberGenerator _randomNumberGenerator;

        public PlatformRandomNumberGeneratorFactory(bool developmentMode, TournamentPlatform platform)
        {
            _developmentMode = developmentMode;
            _platform = platform;
        }

        public RandomNumberGenerator Create()
        {
            if (_randomNumberGenerator == null)
            {
                // Without a platform there is no shared sequence to draw from; the local generator keeps the game playable.
                _randomNumberGenerator = _developmentMode || _platform == null
                    ? new SystemRandomNumberGenerator()
                    : new TournamentRandomNumberGenerator(_platform);
            }

            return _randomNumberGenerator;
        }
    }
}
