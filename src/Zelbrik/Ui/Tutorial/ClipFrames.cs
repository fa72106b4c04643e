namespace Zelbrik.Ui.Tutorial
{
    /// <summary>
    /// The frames of one clip as they were captured (RGBA, rows top to bottom) with how long each shows,
    /// made ready for a GIF: closed into a loop, and thinned to a frame budget by merging the neighbours
    /// that differ least (a still moment becomes one long frame).
    /// </summary>
    public sealed class ClipFrames
    {
        private readonly List<byte[]> _frames = new List<byte[]>();
        private readonly List<float> _seconds = new List<float>();

        public ClipFrames(int width, int height)
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
            Width = width;
            Height = height;
        }

        public int Width { get; }
        public int Height { get; }
        public int Count => _frames.Count;
        public IReadOnlyList<byte[]> Frames => _frames;
        public IReadOnlyList<float> Seconds => _seconds;
        public float TotalSeconds => _seconds.Sum();

        public void Add(byte[] rgba, float seconds)
        {
            if (rgba == null || rgba.Length != Width * Height * 4) throw new ArgumentException("frame size does not match", nameof(rgba));
            _frames.Add(rgba);
            _seconds.Add(seconds);
        }

        /// <summary>Appends frames that cross-fade from the last frame back to the first, so the loop has no jump.</summary>
        public void CloseLoop(int blendFrames, float secondsEach)
        {
            if (_frames.Count < 2 || blendFrames <= 0) return;
            byte[] last = _frames[^1], first = _frames[0];
            for (int k = 1; k <= blendFrames; k++)
            {
                float t = k / (blendFrames + 1f);
                var blend = new byte[last.Length];
                for (int i = 0; i < blend.Length; i++) blend[i] = (byte)(last[i] + (first[i] - last[i]) * t + 0.5f);
                Add(blend, secondsEach);
            }
        }

        /// <summary>Merges identical neighbours, then the least different ones until at most <paramref name="maxFrames"/> remain.</summary>
        public void FitTo(int maxFrames)
        {
            maxFrames = Math.Max(1, maxFrames);
            var diffs = new List<long>();
            for (int i = 0; i + 1 < _frames.Count; i++) diffs.Add(Difference(_frames[i], _frames[i + 1]));
            while (diffs.Count > 0)
            {
                int best = 0;
                for (int i = 1; i < diffs.Count; i++)
                    if (diffs[i] < diffs[best]) best = i;
                if (diffs[best] > 0 && _frames.Count <= maxFrames) break;
                // Frame best + 1 goes; frame best shows for both.
                _seconds[best] += _seconds[best + 1];
                _frames.RemoveAt(best + 1);
                _seconds.RemoveAt(best + 1);
                diffs.RemoveAt(best);
                if (best < diffs.Count) diffs[best] = Difference(_frames[best], _frames[best + 1]);
            }
        }

        /// <summary>Delays in hundredths of a second; the rounding is carried so the total time is kept.</summary>
        public int[] DelaysCentiseconds()
        {
            var delays = new int[_seconds.Count];
            double shown = 0, exact = 0;
            for (int i = 0; i < delays.Length; i++)
            {
                exact += _seconds[i] * 100.0;
                int d = Math.Max(2, (int)Math.Round(exact - shown));
                delays[i] = d;
                shown += d;
            }
            return delays;
        }

        public void WriteGif(string path) => GifEncoder.Write(path, Width, Height, _frames, DelaysCentiseconds());

        /// <summary>The number of pixels that visibly differ.</summary>
        public static long Difference(byte[] a, byte[] b)
        {
            long n = 0;
            for (int i = 0; i + 3 < a.Length; i += 4)
            {
                int d = Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
                if (d > 12) n++;
            }
            return n;
        }
    }
}
