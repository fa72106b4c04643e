namespace Zelbrik.Services;

/// <summary>All sound goes through here: effects, the two themes, fades and the persisted mutes.</summary>
public interface AudioPlayer
{
    bool IsMusicMuted { get; set; }
    bool IsSFXMuted { get; set; }
    void PlayEffect(AudioEnum audio);
    /// <summary>Plays the variant at <paramref name="index"/> modulo the number of variants.</summary>
    void PlayEffect(AudioEnum audio, int index);
    /// <summary>Fades the theme in over 0.5 s, resuming it where it was paused if it was.</summary>
    void PlayMusic(AudioEnum audio);
    /// <summary>Fades the theme out over 3 s, then pauses it.</summary>
    void PauseMusic(AudioEnum audio);
    void SetVolume(AudioEnum audio, float volume, float duration);
    void StopAll();
    /// <summary>Seconds left in the round: the round's theme adds layers over the last 30 and 10 seconds.</summary>
    void SetTimeLeft(float seconds) { }
}
