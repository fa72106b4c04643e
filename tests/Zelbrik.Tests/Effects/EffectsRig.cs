/*
 * Builds one headless app with a theme, board geometry, timer, asset factory and board node, so
 * effects tests can run real animations and move time by hand. A test advances the app with
 * Seconds or Frames, and Now reads the app clock to measure when something happened. The audio
 * double keeps the requested sound effects in a list that tests can count.
 */
using System.Numerics;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;
using Zelbrik.Testing;

namespace Zelbrik.Tests.Effects;

/// <summary>A headless app with the built-in theme, a 120-unit board geometry of 8 x 10 and a real timer.</summary>
internal sealed class EffectsRig
{
    public const float CellSize = 120f;

    public readonly TestHost Host;
    public readonly HeadlessBackend Backend;
    public readonly App App;
    public readonly PlatformVisualTheme Theme;
    public readonly BoardConfig Config = new(8, 10, 2);
    public readonly BoardMathHelperImpl Math;
    public readonly PlatformTimeUtil Timer;
    public readonly PlatformGameplayAssetFactory Factory;
    public readonly Node Board;

    public EffectsRig()
    {
        Host = new TestHost();
        Backend = Host.Backend;
        App = Host.App;
        Theme = PlatformVisualTheme.CreateDefault(App);
        // 960 x 1200 units over 8 x 10 cells give 120 units a cell, the value of CellSize. Change
        // them together, since tests compare positions from both.
        Math = new BoardMathHelperImpl(8, 10, 960f, 1200f, 900f);
        Timer = new Node("Timer", App.Root).AddComponent<PlatformTimeUtil>();
        Factory = new PlatformGameplayAssetFactory(Timer, Theme) { CellSize = CellSize };
        Board = new Node("Board", App.Root) { Size = new Vector2(960f, 1200f) };
    }

    public float Now => App.Time.Time;

    public void Seconds(float s) => Backend.AdvanceSeconds(s);

    public void Frames(int n = 1) => Backend.Step(n);

    /// <summary>
    /// Cells are flat column, row pairs: Shape(0, 0, 0, 1) is two blocks stacked in column 0.
    /// </summary>
    public static PieceConfiguration Shape(params int[] cells) => PieceConfiguration.Create(cells);
}

/// <summary>Records the sounds asked for.</summary>
internal sealed class RecordingAudio : AudioPlayer
{
    public readonly List<AudioEnum> Effects = new();
    public bool IsMusicMuted { get; set; }
    public bool IsSFXMuted { get; set; }
    public void PlayEffect(AudioEnum audio) => Effects.Add(audio);
    /// <summary>
    /// The index is dropped, so both overloads count alike.
    /// </summary>
    public void PlayEffect(AudioEnum audio, int index) => Effects.Add(audio);
    public void PlayMusic(AudioEnum audio) { }
    public void PauseMusic(AudioEnum audio) { }
    public void SetVolume(AudioEnum audio, float volume, float duration) { }
    public void StopAll() { }
}
