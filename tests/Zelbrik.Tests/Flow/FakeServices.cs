/*
 * Test doubles for the services around the game: sound, texts, storage, links and the tournament
 * platform. They do no outside work apart from reading the texts file; they record requests or
 * keep values in memory for the test to inspect. The platform fake also works in the other
 * direction: Launch stores the delegate, and BeginMatch and Exit then call it as the platform
 * would.
 */
using System;
using System.Collections.Generic;
using Zelbrik.Rules.Config;
using Zelbrik.Services;
using Zelbrik.Tests.Rules;

using Zelbrik.Rules;

namespace Zelbrik.Tests.Flow
{
    /// <summary>
    /// Records requests without consulting the mute flags, so an effect asked for while muted still
    /// appears in the journal.
    /// </summary>
    public sealed class FakeAudio : AudioPlayer
    {
        public Journal Journal;
        public bool IsMusicMuted { get; set; }
        public bool IsSFXMuted { get; set; }

        private void Note(string what) => Journal?.Add("Audio." + what);

        public void PlayEffect(AudioEnum audio) => Note("Effect(" + audio + ")");
        /// <summary>
        /// The index becomes part of the entry, so a search for the form without an index does not
        /// match it.
        /// </summary>
        public void PlayEffect(AudioEnum audio, int index) => Note("Effect(" + audio + "," + index + ")");
        public void PlayMusic(AudioEnum audio) => Note("Music(" + audio + ")");
        public void PauseMusic(AudioEnum audio) => Note("PauseMusic(" + audio + ")");
        /// <summary>
        /// Volume and duration are left out of the entry, so the journal shows that a change was
        /// asked for but not its size.
        /// </summary>
        public void SetVolume(AudioEnum audio, float volume, float duration) => Note("SetVolume(" + audio + ")");
        public void StopAll() => Note("StopAll");
        /// <summary>
        /// Kept apart from the journal, so the order of these calls against other sounds is not
        /// recorded.
        /// </summary>
        public readonly List<float> TimeLeft = new List<float>();
        public void SetTimeLeft(float seconds) => TimeLeft.Add(seconds);
    }

    /// <summary>The shipped texts, which a test may override key by key.</summary>
    public sealed class FakeLocalization : LocalizationService
    {
        /// <summary>
        /// Load builds a new table for each instance, so an override here does not reach other
        /// fixtures.
        /// </summary>
        public readonly Dictionary<string, string> Texts = ShippedTexts.Load();
        /// <summary>
        /// An unknown key comes back as itself, so a missing text shows up in assertions as its
        /// key.
        /// </summary>
        public string GetValue(string key) => Texts.TryGetValue(key, out string v) ? v : key;
    }

    public sealed class FakeStorage : Storage
    {
        public bool IsTutorialSeen { get; set; }
        public bool IsMusicMuted { get; set; }
        public bool IsSFXMuted { get; set; }
        public int PreviousHighScore { get; set; }
        public int HighScore { get; set; }
        public int RemainingMilliseconds { get; set; }
        public bool IsShapesOnBlocks { get; set; }
        public bool IsReducedMotion { get; set; }
        /// <summary>
        /// Leaves the stored values as they are; a test that needs defaults creates a new instance.
        /// </summary>
        public void Clear() { }
    }

    public sealed class FakeUrlOpener : URLOpener
    {
        public readonly List<string> Opened = new List<string>();
        public bool Fails;
        public event Action<string> OnOpenFailed;
        public void OpenURL(string url)
        {
            // Recorded before the failure is raised, so a handler already finds the address in
            // Opened. A failed attempt therefore counts as an opening too.
            Opened.Add(url);
            if (Fails) OnOpenFailed?.Invoke(url);
        }
    }

    /// <summary>The tournament platform as the bridge sees it; the test plays its callbacks.</summary>
    public sealed class FakePlatform : TournamentPlatform
    {
        /// <summary>
        /// Null until Launch. BeginMatch and Exit call through it without a check, so either one
        /// throws if used earlier.
        /// </summary>
        public MatchDelegate Delegate;
        public int Launches;
        public readonly List<int> LiveScores = new List<int>();
        public readonly List<int> FinalScores = new List<int>();

        public void Launch(MatchDelegate matchDelegate)
        {
            Launches++;
            Delegate = matchDelegate;
        }

        public void UpdateLiveScore(int score) => LiveScores.Add(score);
        public void ReportFinalScore(int score) => FinalScores.Add(score);
        /// <summary>
        /// Returns the lower bound to make runs repeatable: RandomRange(3, 9) gives 3.
        /// </summary>
        public int RandomRange(int lower, int upper) => lower;

        /// <summary>What the bridge answers when the platform asks for the replay of a match being left.</summary>
        public Func<Zelbrik.Rules.Replay.MatchReplay> ReplaySoFar;
        public void SetReplaySoFar(Func<Zelbrik.Rules.Replay.MatchReplay> source) => ReplaySoFar = source;

        /// <summary>
        /// Null parameters become an empty dictionary, so the delegate is handed a real one either
        /// way.
        /// </summary>
        public void BeginMatch(Dictionary<string, string> parameters = null) =>
            Delegate.OnMatchWillBegin(new MatchInfo("t", 1, parameters ?? new Dictionary<string, string>()));

        public void Exit() => Delegate.OnTournamentWillExit();
    }
}

namespace Zelbrik.Tests.Flow
{
    /// <summary>The texts of the shipped assets/localization/en.json, line breaks resolved as the game resolves them.</summary>
    public static class ShippedTexts
    {
        /// <summary>
        /// Resolved from the running program's base directory, so the build must place the assets
        /// folder there.
        /// </summary>
        public static string FilePath => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "localization", "en.json");

        public static Dictionary<string, string> Load()
        {
            using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(FilePath));
            var table = new Dictionary<string, string>();
            // JSON decoding has already turned an escaped line break into a real one. The
            // replacement handles a backslash and an n that remain as two characters after
            // decoding. A repeated name keeps its last value, and a value that is not a string
            // throws.
            foreach (var m in doc.RootElement.EnumerateObject()) table[m.Name] = m.Value.GetString().Replace("\\n", "\n");
            return table;
        }
    }
}
