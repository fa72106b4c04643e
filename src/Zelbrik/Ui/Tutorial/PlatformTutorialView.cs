/*
 * Shows the tutorial's pages and plays its clips. The view fades its screens, passes button clicks
 * on as events and switches its GifPlayers on and off. A GifPlayer loads its file in Init, then
 * Update advances a clock, FrameAt turns the time into a frame number, and ShowFrame has Decode
 * bring the reader and texture to that frame. Disabling a player releases its clip, so the next
 * Play loads it again.
 */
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
        /// <summary>
        /// PlayVideo's index is a position in this list; the player joins the entry to its
        /// AssetsRoot when it has one.
        /// </summary>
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

        /// <summary>
        /// Starts with an empty handler so it can be raised without a null check; the same goes for
        /// the back and skip events.
        /// </summary>
        public event Action OnNextClicked = () => { };

        public override ViewEnum ViewType => ViewEnum.Tutorial;
        public override int SortOrder => 1000;
        protected override bool TakesAllInput => true;

        protected override void OnEnable()
        {
            // Every showing begins with Next usable and the players off; PlayVideo and
            // UpdateScoreSamplesVisibility switch them on when needed.
            base.OnEnable();
            if (NextButton != null) NextButton.Interactable = true;
            foreach (var p in ScoringGifPlayers) p.Enabled = false;
            if (GifPlayer != null) GifPlayer.Enabled = false;
        }

        public void PlayVideo(int index)
        {
            // An index outside the list is ignored, and whatever is playing carries on.
            if (GifPlayer == null || index < 0 || index >= GifPaths.Count) return;
            GifPlayer.Enabled = true;
            // Path and AutoPlay must be set before Init, which reads both. Init also restarts the
            // clip from its first frame when the same file is already loaded.
            GifPlayer.Path = GifPaths[index];
            GifPlayer.AutoPlay = true;
            GifPlayer.Init();
            var layer = GifPlayer.Layer;
            if (layer != null) { layer.Alpha = 0f; layer.TweenAlpha(1f, 0.5f); }
        }

        /// <summary>
        /// Only halts the clock: the clip stays loaded with its frame on screen, and its memory is
        /// freed when the player is disabled.
        /// </summary>
        public void StopVideo() => GifPlayer?.Pause();

        public void ShowInitialScreen() => Fade(InitialScreen, 1f);
        public void HideInitialScreen() => Fade(InitialScreen, 0f);
        public void ShowGameplayScreen() => Fade(VideoScreen, 1f);
        public void HideGameplayScreen() => Fade(VideoScreen, 0f);

        public void ShowScoreScreen()
        {
            if (ScoringScreen == null) return;
            // Ends a fade still under way, since it may be heading for the opposite alpha.
            ScoringScreen.Node.KillTweens();
            // The samples start only when the fade is done, so the clips are not loaded while it
            // runs.
            ScoringScreen.TweenAlpha(1f, 0.1f).OnComplete(() => UpdateScoreSamplesVisibility(true));
        }

        public void HideScoreScreen()
        {
            if (ScoringScreen == null) return;
            ScoringScreen.Node.KillTweens();
            // The samples stay on until the page has faded out, then are disabled, which frees
            // their textures.
            ScoringScreen.TweenAlpha(0f, 0.1f).OnComplete(() => UpdateScoreSamplesVisibility(false));
        }

        public void UpdateScoreSamplesVisibility(bool visible)
        {
            foreach (var p in ScoringGifPlayers)
            {
                p.Enabled = visible;
                // Play loads the player's own Path when it has no clip, as after having been
                // disabled.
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

        /// <summary>
        /// With five dots, SetPage(1, 3) shows dots 0 to 2, lights and enlarges dot 1, and hides 3
        /// and 4. An index that matches no dot lights none.
        /// </summary>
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
            // Locked before the event is raised, so a second click, even one made from within a
            // handler, is dropped until Unlock runs. Without a NextButton there is no lock and
            // every click passes.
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
            // Input follows the target at once, not the end of the fade: a page on its way out
            // stops taking clicks immediately.
            layer.BlocksRaycasts = to > 0f;
            layer.TweenAlpha(to, 0.1f);
        }
    }

    /// <summary>
    /// Plays an animated picture in a loop, each frame for as long as the file says. The file stays
    /// compressed: frames are decoded one at a time, when due, into one texture of the frame's size, so a
    /// clip costs its file and a frame or two of pixels. When the file is missing or unreadable it shows
    /// its placeholder children instead and logs one line. The texture is freed when the player is
    /// disabled or shows another file, so a clip takes memory only while on screen.
    /// </summary>
    public class GifPlayer : Component
    {
        /// <summary>
        /// The texture is the screen copy of the reader's canvas, so the two are created together
        /// and dropped together.
        /// </summary>
        private sealed class LoadedClip
        {
            public GifFrameReader Reader;
            public Texture Texture;
            /// <summary>
            /// Delays of 0.1 and 0.2 give 0.1 and 0.3. It has at least one entry, as Load refuses a
            /// clip without delays; the last is the length of the loop.
            /// </summary>
            public float[] Ends;    // running end time of each frame, seconds
            public bool Damaged;    // a later frame could not be read: the one before it is held
        }

        private static readonly Rect WholeTexture = new Rect(0, 0, 1, 1);

        public string Path;
        public bool AutoPlay;
        /// <summary>Seconds per frame when the file gives no delays.</summary>
        public float FrameSeconds = 0.08f;
        public Image Target;
        public CanvasGroup Layer;
        public Node Placeholder;
        public string AssetsRoot;

        private LoadedClip _loaded;
        /// <summary>
        /// The path last tried, whether or not it loaded; null after Release.
        /// </summary>
        private string _loadedPath;
        /// <summary>
        /// Remembers a failed load so the same path is not read and logged again until it changes
        /// or the player is released.
        /// </summary>
        private bool _missing;
        private bool _playing;
        private float _time;
        /// <summary>
        /// -1 means nothing has been shown yet, which makes the next ShowFrame do its work.
        /// </summary>
        private int _frame = -1;

        public bool IsPlaying => _playing;
        public int Frame => _frame;
        public int FrameCount => _loaded?.Ends.Length ?? 0;
        /// <summary>Seconds one pass of the loop takes (0 without a clip).</summary>
        public float LoopSeconds => _loaded != null ? _loaded.Ends[^1] : 0f;

        /// <summary>Loads the file (when it is not the one loaded) and starts it when automatic playback is on.</summary>
        public void Init()
        {
            if (_loadedPath != Path || (_loaded == null && Path != null && !_missing))
            {
                // Comes before _loadedPath is set, because Release clears it.
                Release();
                _loadedPath = Path;
                _loaded = Load(Path);
                _missing = _loaded == null;
            }
            _time = 0f;
            // Without this, ShowFrame(0) would return early when frame 0 was already the current
            // one.
            _frame = -1;
            ShowFrame(0);
            if (AutoPlay) Play();
        }

        /// <summary>Lets go of the clip and frees its texture.</summary>
        private void Release()
        {
            var held = _loaded;
            _loaded = null;
            _loadedPath = null;
            _missing = false;
            _frame = -1;
            if (held == null || App == null) return;
            // Hides the image first if it still shows this texture, so it does not go on drawing
            // one that has been destroyed.
            if (Target != null && Target.Texture == held.Texture) Target.Node.SetActive(false);
            App.DestroyTexture(held.Texture);
        }

        protected override void OnDisable()
        {
            _playing = false;
            Release();
        }

        /// <summary>
        /// Harmless after OnDisable: the first Release leaves no clip for the second to free.
        /// </summary>
        protected override void OnDestroy() => Release();

        private LoadedClip Load(string path)
        {
            // System.IO is spelled out because the Path field hides the class of that name.
            // Without an AssetsRoot the path is used as it stands.
            string full = AssetsRoot != null && path != null ? System.IO.Path.Combine(AssetsRoot, path) : path;
            if (full == null) return null;
            if (!File.Exists(full))
            {
                Log.Warning("Tutorial clip not found, showing its placeholder: " + full);
                return null;
            }
            GifFrameReader reader = null;
            float[] delays = Array.Empty<float>();
            try
            {
                byte[] data = File.ReadAllBytes(full);
                var info = GifInfo.Parse(data);
                // Walks the whole file without decoding pixels, so the loop's length is known
                // while later frames are still compressed. Frames without a delay take the parsed
                // one if positive, otherwise FrameSeconds.
                delays = GifDecoder.ReadFrameDelays(data, info.FrameDelay > 0f ? info.FrameDelay : FrameSeconds);
                reader = new GifFrameReader(data);
                // Decoding the first frame now shows whether the file is readable and fills the
                // canvas the texture is made from.
                if (!reader.Next()) reader = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                reader = null;
            }
            if (reader == null || delays.Length == 0)
            {
                Log.Warning("Tutorial clip could not be read, showing its placeholder: " + full);
                return null;
            }
            var texture = App.CreateTexture(System.IO.Path.GetFileNameWithoutExtension(full), reader.Width, reader.Height, reader.Canvas);
            return new LoadedClip { Reader = reader, Texture = texture, Ends = FrameEnds(delays) };
        }

        /// <summary>
        /// Delays of 0.01 and 0.05 give ends of 0.1 and 0.15. Each step is above zero, so the ends
        /// keep rising and the loop is never zero long, which the remainder in Update relies on.
        /// </summary>
        private static float[] FrameEnds(float[] delays)
        {
            var ends = new float[delays.Length];
            float t = 0f;
            for (int i = 0; i < ends.Length; i++)
            {
                float d = delays[i];
                // Browsers show very short delays as 0.1 s; so do we.
                t += d < 0.02f ? 0.1f : d;
                ends[i] = t;
            }
            return ends;
        }

        public void Play()
        {
            // With the same clip still loaded, playback resumes at the time where it was paused.
            if (_loadedPath != Path || (_loaded == null && !_missing)) Init();
            _playing = true;
        }

        public void Pause() => _playing = false;

        protected override void Update()
        {
            if (!_playing || _loaded == null) return;
            float loop = _loaded.Ends[^1];
            // Unscaled time, so the clip keeps its pace when game time is slowed or stopped.
            _time += App.Time.UnscaledDeltaTime;
            // The remainder is kept rather than starting at 0: at 1.25 s in a 1.2 s loop the clip
            // goes on from 0.05 s. A long stall may span several loops.
            if (_time >= loop) _time %= loop;
            ShowFrame(FrameAt(_loaded.Ends, _time));
        }

        /// <summary>The frame showing <paramref name="time"/> seconds into the loop.</summary>
        public static int FrameAt(float[] ends, float time)
        {
            // Binary search for the first frame whose end lies after the time. With ends 0.1, 0.3
            // and 0.6, time 0.1 gives frame 1, since a frame's end belongs to the next. Times past
            // the last end give the last frame.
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
            // Update calls this every tick; most of the work is needed only when the frame
            // changes.
            if (f == _frame) return;
            _frame = f;
            // A clip without a Target to draw on counts as no clip, so the placeholder is shown.
            bool hasClip = _loaded != null && Target != null;
            if (Placeholder != null) Placeholder.SetActive(!hasClip);
            if (Target != null) Target.Node.SetActive(hasClip);
            if (!hasClip) return;
            Target.Texture = _loaded.Texture;
            Target.UV = WholeTexture;
            Decode(_loaded, f);
        }

        // Brings the clip's picture to frame f: on from the frame shown, or from the start after a loop.
        private void Decode(LoadedClip clip, int f)
        {
            var reader = clip.Reader;
            // True for frame 0 right after Load, whose texture already holds that picture.
            if (reader.Index == f) return;
            if (f < reader.Index) reader.Rewind();
            try
            {
                // Frames skipped by a slow tick are still decoded, because each builds on the one
                // before, but only the last is uploaded. If the file runs out early, the canvas
                // keeps its last frame.
                while (reader.Index < f && reader.Next()) { }
            }
            catch (InvalidDataException e)
            {
                // Logged once per clip, as each pass of the loop can meet the same damage. The
                // number counts from 0.
                if (!clip.Damaged) Log.Warning("Tutorial clip " + _loadedPath + " is damaged at frame " + (reader.Index + 1) + " (" + e.Message + "); holding the frame before it");
                clip.Damaged = true;
            }
            // Runs after a failure too: Next leaves the last good frame on the canvas, and that is
            // what gets shown.
            App.UpdateTexture(clip.Texture, reader.Canvas);
        }
    }
}
