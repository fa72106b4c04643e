/*
 * Declares the contracts for the booster and for features tied to score thresholds, where
 * callbacks and settings are both keyed by FeatureType.
 */
using System;
using System.Collections.Generic;

namespace Zelbrik.Flow.Round
{
    /// <summary>The booster; it acts only through its subscriptions.</summary>
    public interface ThreeSquareBoostProcessor
    {
    }

    public enum FeatureType
    {
        block_boost = 0,
        golden_block = 1,
    }

    public interface ScoreThresholdPassedNotifier
    {
        void RegisterForFeature(FeatureType type, Action onThresholdPassed);
        bool Accept(FeatureType type);
    }

    public sealed class ScoreThresholdPassedNotifierConfig
    {
        public Dictionary<FeatureType, FeatureScoreThresholdConfigs> Features = new Dictionary<FeatureType, FeatureScoreThresholdConfigs>();
    }

    public sealed class FeatureScoreThresholdConfigs
    {
        /// <summary>
        /// Starts as an empty array rather than null, so its length can be read before thresholds
        /// are assigned.
        /// </summary>
        public int[] Thresholds = Array.Empty<int>();
        public int IncrementsAfterMaxThreshold;
    }
}
