using Zelbrik.Engine.Tweening;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Flow.Views;


namespace Zelbrik.Ui.Tutorial
{
    /// <summary>The tutorial pages: the opening page, the gameplay page with its clip and text, the scoring page.</summary>
    public class PlatformTutorialView : AbstractPlatformView, TutorialView
    {
        public List<string> GifPaths = new List<string>();
        public GifPlayer GifPlayer;
        public CanvasGroup InitialScreen;
        public Button NextButton;
        public Node ProceedButton;
        public Label ProceedLabel;
        public List<GifPlayer> ScoringGifPlayers = new List<GifPlayer>();
        public CanvasGroup ScoringScreen;
        public Label TutorialText;
        public CanvasGroup VideoScreen;

        public event Action OnNextClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Tutorial;
        public override int SortOrder => 1000;
        protected override bool TakesAllInput => true;

        protected override void OnEnable()
        {
            base.OnEnable();
            if (NextButton != null) NextButton.Interactable = true;
            foreach (var p in ScoringGifPlayers) p.Enabled = false;
            if (GifPlayer != null) GifPlayer.Enabled = false;
        }

        public void PlayVideo(int index)
        {
            if (GifPlayer == null || index < 0 || index >= GifPaths.Count) return;
            GifPlayer.Enabled = true;
            GifPlayer.Path = GifPaths[index];
            GifPlayer.AutoPlay = true;
            GifPlayer.Init();
            var layer = GifPlayer.Layer;
            if (layer != null) { layer.Alpha = 0f; layer.TweenAlpha(1f, 0.5f); }
        }

        public void StopVideo() => GifPlayer?.Pause();

        public void ShowInitialScreen() => Fade(InitialScreen, 1f);
        public void HideInitialScreen() => Fade(InitialScreen, 0f);
        public void ShowGameplayScreen() => Fade(VideoScreen, 1f);
        public void HideGameplayScreen() => Fade(VideoScreen, 0f);

        public void ShowScoreScreen()
        {
            if (ScoringScreen == null) return;
            ScoringScreen.Node.KillTweens();
            ScoringScreen.TweenAlpha(1f, 0.1f).OnComplete(() => UpdateScoreSamplesVisibility(true));
        }

        public void HideScoreScreen()
        {
            if (ScoringScreen == null) return;
            ScoringScreen.Node.KillTweens();
            ScoringScreen.TweenAlpha(0f, 0.1f).OnComplete(() => UpdateScoreSamplesVisibility(false));
        }

        public void UpdateScoreSamplesVisibility(bool visible)
        {
            foreach (var p in ScoringGifPlayers)
            {
                p.Enabled = visible;
                if (visible) p.Play(); else p.Pause();
            }
        }

        public void ShowTextInBox(string text)
        {
            if (TutorialText != null) TutorialText.Text = text;
        }

        public void SetProceedText(string text)
        {
            if (ProceedLabel != null) ProceedLabel.Text = text;
        }

        public void SetProceedButtonVisible(bool value) => ProceedButton?.SetActive(value);

        public event Action OnBackClicked = () => { };
        public event Action OnSkipClicked = () => { };
        public Node BackButton;
        public Node SkipButton;
        public List<Image> PageDots = new List<Image>();
        public Color DotOn = Color.White;
        public Color DotOff = new Color(1f, 1f, 1f, 0.3f);
        public int Page { get; private set; }

        public void SetBackButtonVisible(bool value) => BackButton?.SetActive(value);

        public void SetPage(int index, int count)
        {
            Page = index;
            for (int i = 0; i < PageDots.Count; i++)
            {
                PageDots[i].Node.SetActive(i < count);
                PageDots[i].Color = i == index ? DotOn : DotOff;
                PageDots[i].Node.LocalScale = i == index ? new System.Numerics.Vector3(1.35f, 1.35f, 1f) : System.Numerics.Vector3.One;
            }
        }

        public void HandleBackClicked() => OnBackClicked();

        public void HandleSkipClicked() => OnSkipClicked();

        public void HandleNextClicked()
        {
            if (NextButton != null && !NextButton.Interactable) return;
            if (NextButton != null) NextButton.Interactable = false;
            OnNextClicked();
            StartRoutine(Unlock());
        }

        private IEnumerator<object> Unlock()
        {
            yield return new WaitForSeconds(0.5f);
            if (NextButton != null) NextButton.Interactable = true;
        }

        private static void Fade(CanvasGroup layer, float to)
        {
            if (layer == null) return;
            layer.Node.KillTweens();
            layer.BlocksRaycasts = to > 0f;
            layer.TweenAlpha(to, 0.1f);
        }
    }

    /// <summary>
    /// Plays an animated picture (a sprite sheet of frames) in a loop, each frame for as long as the file
    /// says. When the file is missing or unreadable it shows its placeholder children instead and logs one
    /// line. A file is loaded once per app and shared by every player showing it; it is freed when the
    /// last of them is disabled or shows another file, so a clip takes memory only while on screen.
    /// </summary>
    public class GifPlayer : Component
    {
        private sealed class LoadedClip
        {
            public AnimatedTexture Clip;
            public float[] Ends;    // running end time of each frame, seconds
            public int Users;       // players holding it
        }

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<App, Dictionary<string, LoadedClip>> Loaded = new();

        public string Path;
        public bool AutoPlay;
        /// <summary>Seconds per frame when the file gives no delays.</summary>
        public float FrameSeconds = 0.08f;
        public Image Target;
        public CanvasGroup Layer;
        public Node Placeholder;
        public string AssetsRoot;

        private LoadedClip _loaded;
        private string _loadedPath;
        private bool _playing;
        private float _time;
        private int _frame = -1;

        public bool IsPlaying => _playing;
        public int Frame => _frame;
        public int FrameCount => _loaded?.Clip.FrameCount ?? 0;
        /// <summary>Seconds one pass of the loop takes (0 without a clip).</summary>
        public float LoopSeconds => _loaded != null ? _loaded.Ends[^1] : 0f;

        /// <summary>Loads the file (once per path) and starts it when automatic playback is on.</summary>
        public void Init()
        {
            if (_loadedPath != Path || (_loaded == null && Path != null && !_missing))
            {
                Release();
                _loadedPath = Path;
                _loaded = Load(Path);
                _missing = _loaded == null;
            }
            _time = 0f;
            _frame = -1;
            ShowFrame(0);
            if (AutoPlay) Play();
        }

        private bool _missing;
        private string _loadedFull;

        /// <summary>Lets go of the clip; the last player to let go frees it.</summary>
        private void Release()
        {
            var held = _loaded;
            _loaded = null;
            _loadedPath = null;
            _missing = false;
            _frame = -1;
            if (held == null || App == null) return;
            if (--held.Users > 0) return;
            if (Loaded.TryGetValue(App, out var cache)) cache.Remove(_loadedFull);
            if (Target != null && Target.Texture == held.Clip.Texture) Target.Node.SetActive(false);
            App.DestroyTexture(held.Clip.Texture);
        }

        protected override void OnDisable()
        {
            _playing = false;
            Release();
        }

        protected override void OnDestroy() => Release();

        private LoadedClip Load(string path)
        {
            string full = AssetsRoot != null && path != null ? System.IO.Path.Combine(AssetsRoot, path) : path;
            _loadedFull = full;
            if (full == null) return null;
            var cache = Loaded.GetOrCreateValue(App);
            if (cache.TryGetValue(full, out var known))
            {
                if (known != null) known.Users++;
                return known;
            }
            LoadedClip loaded = null;
            if (!File.Exists(full))
            {
                Log.Warning("Tutorial clip not found, showing its placeholder: " + full);
            }
            else
            {
                var clip = App.LoadAnimatedTexture(full);
                if (clip.Texture == App.WhiteTexture) Log.Warning("Tutorial clip could not be read, showing its placeholder: " + full);
                else loaded = new LoadedClip { Clip = clip, Ends = FrameEnds(full, clip), Users = 1 };
            }
            cache[full] = loaded;
            return loaded;
        }

        private float[] FrameEnds(string full, AnimatedTexture clip)
        {
            float fallback = clip.FrameDelay > 0f ? clip.FrameDelay : FrameSeconds;
            var delays = Zelbrik.Ui.Tutorial.GifDecoder.ReadFrameDelays(full, fallback);
            var ends = new float[clip.FrameCount];
            float t = 0f;
            for (int i = 0; i < ends.Length; i++)
            {
                float d = i < delays.Length ? delays[i] : fallback;
                // Browsers show very short delays as 0.1 s; so do we.
                t += d < 0.02f ? 0.1f : d;
                ends[i] = t;
            }
            return ends;
        }

        public void Play()
        {
            if (_loadedPath != Path || (_loaded == null && !_missing)) Init();
            _playing = true;
        }

        public void Pause() => _playing = false;

        protected override void Update()
        {
            if (!_playing || _loaded == null) return;
            float loop = _loaded.Ends[^1];
            _time += App.Time.UnscaledDeltaTime;
            if (_time >= loop) _time %= loop;
            ShowFrame(FrameAt(_loaded.Ends, _time));
        }

        /// <summary>The frame showing <paramref name="time"/> seconds into the loop.</summary>
        public static int FrameAt(float[] ends, float time)
        {
            int lo = 0, hi = ends.Length - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (time < ends[mid]) hi = mid; else lo = mid + 1;
            }
            return lo;
        }

        private void ShowFrame(int f)
        {
            if (f == _frame) return;
            _frame = f;
            bool hasClip = _loaded != null && Target != null;
            if (Placeholder != null) Placeholder.SetActive(!hasClip);
            if (Target != null) Target.Node.SetActive(hasClip);
            if (!hasClip) return;
            Target.Texture = _loaded.Clip.Texture;
            // Frames are stacked top to bottom in the sheet; the UV's y runs up.
            Target.UV = _loaded.Clip.FrameUV(f);
        }
    }
}
