
/*
 * Answers configuration questions from two sources: match values come from the parameters last
 * given to Apply, while the board and the generator configuration are held by the factory itself.
 * Apply also writes the difficulty rows into the generator's rows, so it has to run before those
 * rows are relied on for a match. Until then the match values come from a default set built on
 * first use. Because the rows are changed in place, whoever holds the same generator configuration
 * sees the change.
 */
namespace Zelbrik.Rules.Config
{
    /// <summary>Answers every configuration question: the match values, the board and the generator.</summary>
    public interface ConfigFactory
    {
        int FeatureUnlock { get; }
        int FeatureUses { get; }
        bool FeatureToggle { get; }
        int MatchTime { get; }
        int SubmitDelay { get; }
        int BlockBonus { get; }
        int RowBonus { get; }
        int MultiRowBonus2 { get; }
        int MultiRowBonus3 { get; }
        int ClearBonus { get; }
        int MaxPause { get; }
        BoardConfig BoardConfig { get; }
        GeneratorConfig BlockGeneratorConfig { get; }
        void Apply(GameConfig config);
    }

    /// <summary>
    /// The built-in board and generator configuration, with the match parameters last applied. Before the first
    /// Apply the match values are the defaults.
    /// </summary>
    public class PlatformHardcodedConfigFactory : ConfigFactory
    {
        private BoardConfig _boardConfig;
        private GeneratorConfig _generatorConfig;
        private GameConfig _gameConfig;
        private GameConfig _defaults;

        public PlatformHardcodedConfigFactory()
        {
            _boardConfig = new BoardConfig(8, 10, 2);
            // The getter builds new objects on each call, so Apply can overwrite this factory's
            // rows without touching the default rows of another factory.
            _generatorConfig = defaultGeneratorConfig;
        }

        /// <summary>
        /// Every match property reads through here, so Apply switches all of them at once. The
        /// default set is parsed only when first needed and then kept.
        /// </summary>
        private GameConfig Current =>
            _gameConfig ?? (_defaults ??= RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>()));

        public int FeatureUnlock => Current.FeatureUnlock;
        public int FeatureUses => Current.FeatureUses;
        public bool FeatureToggle => Current.FeatureToggle;
        public int MatchTime => Current.MatchTime;
        public int SubmitDelay => Current.SubmitDelay;
        public int BlockBonus => Current.BlockBonus;
        public int RowBonus => Current.RowBonus;
        public int MultiRowBonus2 => Current.MultiRowBonus2;
        public int MultiRowBonus3 => Current.MultiRowBonus3;
        public int ClearBonus => Current.ClearBonus;
        public int MaxPause => Current.MaxPause;

        public BoardConfig BoardConfig
        {
            get => _boardConfig;
            set => _boardConfig = value;
        }

        public GeneratorConfig BlockGeneratorConfig
        {
            get => _generatorConfig;
            // Applied difficulty rows are not carried over: a new generator configuration keeps
            // its own rows until the next Apply.
            set => _generatorConfig = value;
        }

        /// <summary>Keeps the parameters and writes their difficulty rows into the generator's rows in place.</summary>
        public void Apply(GameConfig config)
        {
            if (config == null)
            {
                RulesLog.Warning("No match parameters were given; the defaults are used.");
                config = RemoteGameConfig.CreateFromGameParams(new Dictionary<string, string>());
            }

            // Kept by reference, so later changes to its single values show through the
            // properties, while the difficulty rows are copied below and stay as they are now.
            _gameConfig = config;
            var rows = _generatorConfig.WeightConfigs;
            // Only rows that the generator, the time steps and the weights all have are updated.
            // With 5 generator rows, 3 time steps and 5 weight rows, rows 0 to 2 change and rows 3
            // and 4 keep what they held, perhaps from an earlier Apply. If either array is
            // missing, no row changes.
            int count = Math.Min(rows.Length, config.DifficultyTimeSteps?.Length ?? 0);
            if (config.DifficultyBlockWeights != null)
            {
                count = Math.Min(count, config.DifficultyBlockWeights.GetLength(0));
            }
            else
            {
                count = 0;
            }

            for (int index = 0; index < count; index++)
            {
                UpdateDifficulty(index, rows, config.DifficultyBlockWeights, config.DifficultyTimeSteps);
            }
        }

        internal void UpdateDifficulty(int index, WeightConfig[] weightConfig, int[,] updatedWeights, int[] difficultyTimeSteps)
        {
            var row = weightConfig[index];
            // The shorter length wins, so weights beyond the given columns keep their values and
            // surplus columns are ignored.
            int n = Math.Min(row.weights.Length, updatedWeights.GetLength(1));
            for (int j = 0; j < n; j++)
            {
                row.weights[j] = updatedWeights[index, j];
            }

            row.second = difficultyTimeSteps[index];
        }

        /// <summary>The catalogue of 14 shapes and the five default difficulty rows.</summary>
        public static GeneratorConfig defaultGeneratorConfig
        {
            get
            {
                // There are as many shapes as weights in each row below and as
                // RemoteGameConfig.ShapeCount says, so adding a shape means changing all three.
                var configurations = new[]
                {
                    PieceConfiguration.Create(new[] { 0, 0 }),
                    PieceConfiguration.Create(new[] { 0, 0, 1, 0, 0, 1, 1, 1 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1, 1, 0 }),
                    PieceConfiguration.Create(new[] { 0, 0, 1, 0, 1, 1 }),
                    PieceConfiguration.Create(new[] { 0, 1, 1, 0, 1, 1 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1, 1, 1 }),
                    PieceConfiguration.Create(new[] { 0, 0, 1, 0 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1 }),
                    PieceConfiguration.Create(new[] { 0, 0, 1, 0, 2, 0 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1, 0, 2 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1, 0, 2, 1, 0 }),
                    PieceConfiguration.Create(new[] { 0, 0, 1, 0, 1, 1, 1, 2 }),
                    PieceConfiguration.Create(new[] { 0, 0, 0, 1, 0, 2, 1, 2, 2, 2 }),
                    PieceConfiguration.Create(new[] { 0, 2, 1, 2, 2, 0, 2, 1, 2, 2 }),
                };

                // The same numbers stand as text in RemoteGameConfig's DefaultWeightRows and
                // DefaultTimeSteps. A change made here alone lasts only until Apply is given a
                // default set, which overwrites these rows.
                var rows = new WeightConfig[]
                {
                    new WeightConfig(0, new[] { 100, 15, 100, 100, 100, 100, 120, 140, 50, 95, 10, 10, 0, 0 }),
                    new WeightConfig(45, new[] { 95, 40, 110, 110, 110, 110, 120, 140, 70, 95, 35, 35, 10, 10 }),
                    new WeightConfig(90, new[] { 110, 65, 120, 120, 135, 135, 160, 140, 105, 90, 80, 80, 30, 30 }),
                    new WeightConfig(150, new[] { 90, 85, 110, 110, 150, 150, 180, 110, 130, 75, 110, 110, 65, 65 }),
                    new WeightConfig(180, new[] { 60, 110, 100, 100, 150, 150, 190, 110, 130, 80, 145, 145, 105, 105 }),
                };

                return new GeneratorConfig(configurations, rows);
            }
        }
    }
}
