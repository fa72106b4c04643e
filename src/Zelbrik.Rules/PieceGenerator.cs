/*
 * Deals random shapes, with odds that shift as the match clock advances, and finds the feed slot
 * holding the rarest piece. The factory joins a chooser, loaded with the config's weight rows, to
 * a generator that turns the chosen index into a catalogue entry. UpdateWeights rebuilds the
 * chooser's running sums for a second, and each later draw reads those sums, so it has to run
 * before the first draw and again whenever the odds should move. A draw that finds no usable
 * weight yields -1 from the chooser and null from the generator.
 */
namespace Zelbrik.Rules
{
    public interface WeightChooser
    {
        void SetWeights(WeightConfig[] weights);
        void UpdateWeights(int currentSecond);
        int GetRandomIndex();
    }

    /// <summary>
    /// Chooses a catalogue index with weights interpolated between the difficulty rows by match second.
    /// Outside the rows' span the nearest row holds.
    /// </summary>
    public class WeightChooserImpl : WeightChooser
    {
        private readonly RandomNumberGenerator _randomNumberGenerator;
        /// <summary>
        /// Running sums with a leading 0, so shape i owns the draws from entry i up to, but not
        /// including, entry i + 1. Weights 3, 0, 5 give 0, 3, 3, 8.
        /// </summary>
        private readonly List<int> _accumulatedWeights = new List<int>(16);
        private WeightConfig[] _weightConfigs;

        public WeightChooserImpl(RandomNumberGenerator randomNumberGenerator)
        {
            _randomNumberGenerator = randomNumberGenerator;
        }

        internal List<int> AccumulatedWeights => _accumulatedWeights;

        internal WeightConfig[] WeightConfigs
        {
            get => _weightConfigs;
            set => _weightConfigs = value;
        }

        /// <summary>
        /// Only stores the rows; the sums in use stay as they were until the next UpdateWeights.
        /// </summary>
        public void SetWeights(WeightConfig[] weights)
        {
            _weightConfigs = weights;
        }

        /// <summary>
        /// Expects the rows in ascending order of second, since the search takes the first
        /// neighbouring pair that encloses the time.
        /// </summary>
        public void UpdateWeights(int currentSecond)
        {
            _accumulatedWeights.Clear();
            _accumulatedWeights.Add(0);
            var rows = _weightConfigs;
            // Without rows only the leading 0 remains, so the total is 0 and GetRandomIndex
            // returns -1.
            if (rows == null || rows.Length == 0)
            {
                return;
            }

            int k = rows.Length;
            for (int i = 0; i < k - 1; i++)
            {
                // The upper bound is exclusive, so a time exactly on a row belongs to the pair
                // that starts there, and the two seconds always differ, which keeps the later
                // division from a zero divisor.
                if (rows[i].second <= currentSecond && currentSecond < rows[i + 1].second)
                {
                    if (!AccumulateInterpolated(rows[i], rows[i + 1], currentSecond))
                    {
                        // Truncation can zero every weight between two rows with few shapes; hold a row instead.
                        AccumulateRow(Total(rows[i]) > 0 ? rows[i] : rows[i + 1]);
                    }

                    return;
                }
            }

            // A single row also lands here, because the loop has no pair to test.
            AccumulateRow(currentSecond < rows[0].second ? rows[0] : rows[k - 1]);
        }

        /// <summary>
        /// Returns the first shape whose upper sum exceeds the draw. With sums 0, 3, 3, 8 a draw of
        /// 3 skips shapes 0 and 1 and gives 2; a shape of weight 0 has an empty range and is not
        /// drawn.
        /// </summary>
        public int GetRandomIndex()
        {
            int count = _accumulatedWeights.Count;
            int total = count > 0 ? _accumulatedWeights[count - 1] : 0;
            int a = _randomNumberGenerator.GetNext(total);
            for (int i = 0; i + 1 < count; i++)
            {
                if (a < _accumulatedWeights[i + 1])
                {
                    return i;
                }
            }

            return -1;
        }

        /// <summary>
        /// Blends each weight linearly and truncates it. Between rows at seconds 0 and 60, second
        /// 15 gives f = 0.25, so weights 10 and 20 become 12.5 and then 12.
        /// </summary>
        private bool AccumulateInterpolated(WeightConfig r0, WeightConfig r1, int currentSecond)
        {
            float f = 1f - (float)(r1.second - currentSecond) / (float)(r1.second - r0.second);
            // Where the rows differ in length, shapes beyond the shorter one get no entry while
            // blending.
            int n = Math.Min(r0.weights.Length, r1.weights.Length);
            int sum = 0;
            for (int j = 0; j < n; j++)
            {
                int w0 = r0.weights[j];
                int w1 = r1.weights[j];
                int w = (int)(f * (float)(w1 - w0) + w0);
                sum += w;
                _accumulatedWeights.Add(sum);
            }

            if (sum > 0)
            {
                return true;
            }

            // Drops the useless zero sums but restores the leading 0, because AccumulateRow
            // appends after it.
            _accumulatedWeights.Clear();
            _accumulatedWeights.Add(0);
            return false;
        }

        private void AccumulateRow(WeightConfig row)
        {
            int sum = 0;
            for (int j = 0; j < row.weights.Length; j++)
            {
                sum += row.weights[j];
                _accumulatedWeights.Add(sum);
            }
        }

        private static int Total(WeightConfig row)
        {
            int sum = 0;
            foreach (int w in row.weights)
            {
                sum += w;
            }

            return sum;
        }
    }

    public interface PieceGenerator
    {
        PieceConfiguration GetRandomConfiguration();
        void UpdateWeights(int currentSecond);

        /// <summary>Every shape it may deal; null when it does not tell.</summary>
        IReadOnlyList<PieceConfiguration> Shapes => null;
    }

    public class PieceGeneratorImpl : PieceGenerator
    {
        private readonly WeightChooser _weightChooser;
        private readonly GeneratorConfig _config;

        public PieceGeneratorImpl(WeightChooser weightChooser, GeneratorConfig config, int currentIndex)
        {
            _weightChooser = weightChooser;
            _config = config;
            CurrentIndex = currentIndex;
        }

        public int CurrentIndex { get; set; }

        public IReadOnlyList<PieceConfiguration> Shapes => _config?.Configurations;

        public PieceConfiguration GetRandomConfiguration()
        {
            int index = _weightChooser.GetRandomIndex();
            // The check catches the chooser's -1 as well as a weight row longer than the
            // catalogue.
            return IsValidIndex(index) ? _config.Configurations[index] : null;
        }

        public void UpdateWeights(int currentSecond)
        {
            _weightChooser.UpdateWeights(currentSecond);
        }

        private bool IsValidIndex(int index)
        {
            return _config?.Configurations != null && index >= 0 && index < _config.Configurations.Length;
        }
    }

    public interface PieceGeneratorFactory
    {
        PieceGenerator Create();
    }

    public class PieceGeneratorFactoryImpl : PieceGeneratorFactory
    {
        private readonly GeneratorConfig _generatorConfig;
        private readonly RandomNumberGenerator _randomNumberGenerator;

        public PieceGeneratorFactoryImpl(GeneratorConfig generatorConfig, RandomNumberGenerator randomNumberGenerator)
        {
            _generatorConfig = generatorConfig;
            _randomNumberGenerator = randomNumberGenerator;
        }

        /// <summary>
        /// The new chooser has its rows but no sums yet, so the generator deals null until
        /// UpdateWeights is called. Generators from one factory draw from the same random source.
        /// </summary>
        public PieceGenerator Create()
        {
            var chooser = new WeightChooserImpl(_randomNumberGenerator)
            {
                WeightConfigs = _generatorConfig.WeightConfigs,
            };
            return DoCreate(_generatorConfig, chooser, 0);
        }

        /// <summary>
        /// Overridable, so a subclass can supply another generator around the prepared chooser.
        /// </summary>
        protected virtual PieceGenerator DoCreate(GeneratorConfig config, WeightChooser chooser, int currentIndex)
        {
            return new PieceGeneratorImpl(chooser, config, currentIndex);
        }
    }
}

namespace Zelbrik.Rules
{
    public interface RarenessFinder
    {
        int GetRarest();
    }

    /// <summary>The feed slot of the present piece with the smallest first-row weight.</summary>
    public class RarenessFinderImpl : RarenessFinder
    {
        private readonly GeneratorConfig _generatorConfig;
        private readonly FeedPieceProvider _provider;

        public RarenessFinderImpl(GeneratorConfig generatorConfig, FeedPieceProvider provider)
        {
            _generatorConfig = generatorConfig;
            _provider = provider;
        }

        /// <summary>
        /// Ties keep the piece met first, because only a strictly smaller weight replaces it. With
        /// no pieces the result is 0.
        /// </summary>
        public int GetRarest()
        {
            int rarest = 0;
            int smallest = int.MaxValue;
            bool any = false;
            foreach (var piece in _provider.Pieces)
            {
                int weight = _generatorConfig.GetWeight(piece.PieceConfiguration);
                if (!any || weight < smallest)
                {
                    any = true;
                    smallest = weight;
                    rarest = piece.FeedIndex;
                }
            }

            return rarest;
        }
    }
}
