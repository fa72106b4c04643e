namespace Zelbrik.Rules
{
    /// <summary>
    /// When the three-square booster is full: every FeatureUnlock points scored since its last use fill it.
    /// Decided in integers, so the game and a replay verifier agree on every machine.
    /// </summary>
    public static class BoosterRule
    {
        public static bool IsFull(int score, int lastUsedThreshold, int featureUnlock) =>
            featureUnlock <= 0 || (long)score - lastUsedThreshold >= featureUnlock;
    }
}
