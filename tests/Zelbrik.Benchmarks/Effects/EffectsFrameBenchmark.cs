using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;
using Zelbrik.Rules;
using Zelbrik.Services;
using Zelbrik.Ui.Gameplay;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Benchmarks.Effects;

/// <summary>
/// One headless frame of the gameplay effects in their steady states: a board of blinking danger icons, and
/// three filled rows lighting up block by block. The Allocated column is the per-frame allocation.
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBenchmark
{
    private HeadlessBackend _backend;

    [Params("danger icons", "filled rows")]
    public string Scene;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        _backend = new HeadlessBackend();
        var app = new App(_backend);
        var theme = PlatformVisualTheme.CreateDefault(app);
        // long fades keep the rows lighting up for the whole run
        theme.FilledRowFadeInDuration = 100000f;
        theme.FilledRowNextBlockDuration = 0.05f;
        var config = new BoardConfig(8, 10, 2);
        var math = new BoardMathHelperImpl(8, 10, 960f, 1200f, 900f);
        var board = new Node("Board", app.Root) { Size = new Vector2(960f, 1200f) };
        var effects = GameplayEffectsBuilder.BuildEffects(new Node("Effects", app.Root) { Size = board.Size }, theme, EffectsTheme.Defaults());
        effects.Setup(math, config, new SilentAudio());

        if (Scene == "danger icons")
        {
            var cells = new List<Location2D>();
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 8; c++)
                    cells.Add(new Location2D(c, r));
            effects.ShowDangerLocations(cells);
        }
        else
        {
            var timer = new Node("Timer", app.Root).AddComponent<ImmediateTimer>();
            var factory = new PlatformGameplayAssetFactory(timer, theme) { CellSize = math.CellSize };
            var coordinator = factory.CreateFillRowCoordinator(config);
            var rows = new Dictionary<int, FilledRowVisual>();
            for (int r = 0; r < 3; r++) rows[r] = factory.CreateFilledRowVisual(math, r, 8, board);
            coordinator.Show(rows, _ => { }, _ => { }, () => { });
        }
        _backend.Step(240); // warm up: every block and icon animating, lists grown
    }

    [Benchmark]
    public void Frame() => _backend.Step();

    private sealed class SilentAudio : AudioPlayer
    {
        public bool IsMusicMuted { get; set; }
        public bool IsSFXMuted { get; set; }
        public void PlayEffect(AudioEnum audio) { }
        public void PlayEffect(AudioEnum audio, int index) { }
        public void PlayMusic(AudioEnum audio) { }
        public void PauseMusic(AudioEnum audio) { }
        public void SetVolume(AudioEnum audio, float volume, float duration) { }
        public void StopAll() { }
    }

    /// <summary>Starts every row at once: the benchmark measures the lighting, not the schedule.</summary>
    private sealed class ImmediateTimer : Component, TimeUtil
    {
        public int NotifyIn(float seconds, Action<int> onTick) { onTick?.Invoke(0); return -1; }
        public void Delete(int id) { }
        public float SecondsFromAppStartFloat => App.Time.Time;
    }
}
