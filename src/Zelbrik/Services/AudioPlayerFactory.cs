using Zelbrik.Rules;


namespace Zelbrik.Services;


/// <summary>Builds the one audio player; later calls return the same one.</summary>
public interface AudioPlayerFactory
{
    /// <summary>The generator is accepted for symmetry and not used: variants use the player's own random.</summary>
    AudioPlayer Create(RandomNumberGenerator randomNumberGenerator);
}
