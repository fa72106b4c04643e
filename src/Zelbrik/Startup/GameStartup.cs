using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Views;
using Zelbrik.Services;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Menus;
using Zelbrik.Ui.Theme;
using Zelbrik.Ui.Loading;


namespace Zelbrik.Startup
{
    /// <summary>Starts the game in an app: the first scene with its wait animation, then the main scene.</summary>
    /// <summary>A started game: its first scene's preloader and, once it is being built, the main scene.</summary>
    public sealed class StartedGame
    {
        public PlatformPreloader Preloader { get; internal set; }
        public MainScene Scene { get; internal set; }
        public bool IsRunning => Scene?.Runner != null && Scene.Runner.IsStarted;
    }

    public static class GameStartup
    {
        public static StartedGame Start(App app, SceneSettings settings)
        {
            var game = new StartedGame();
            // The theme file is read once; the screens take their section now, the gameplay and effects later.
            var themeFile = ThemeFile.Read(Path.Combine(settings.AssetsDir, ThemeFile.FileName));
            var screenTheme = ScreenTheme.From(themeFile);
            // Between two fades the window shows the night background, not black.
            app.ClearColor = screenTheme.BackgroundTop;

            // The first scene: just the wait animation over the night background.
            var firstScene = new Node("FirstScene", app.Root);
            firstScene.Stretch();
            var screens = new ScreenContext(app, screenTheme, settings.AssetsDir);
            Widgets.Background(firstScene, app, screenTheme);
            var wait = WaitBuilder.Build(screens);
            wait.Node.SetParent(firstScene, false);
            wait.Node.SetActive(true);
            wait.CanvasGroup.Alpha = 1f;

            var preloader = firstScene.AddComponent<PlatformPreloader>();
            preloader.WaitView = wait;
            var data = new LoadedData { ScreenTheme = screenTheme, Icons = screens.Icons };
            // Loaded after the first frame is on screen, so the wait animation shows at once.
            preloader.LoadSettings = arrived => preloader.StartRoutine(AfterFirstFrame(() =>
            {
                data.Storage = new PlatformStorage(Path.Combine(settings.DataDir, PlatformStorage.DefaultFileName));
                data.VisualTheme = PlatformVisualTheme.From(app, themeFile);
                arrived();
            }));
            preloader.LoadMainSceneStep = () =>
            {
                game.Scene ??= new MainScene(app, settings, data);
                return game.Scene.Step();
            };
            preloader.OnMainSceneLoaded += () => firstScene.Destroy();
            game.Preloader = preloader;
            return game;
        }

        private static System.Collections.IEnumerator AfterFirstFrame(Action then)
        {
            yield return WaitForEndOfFrame.Instance;
            then();
        }
    }
}
