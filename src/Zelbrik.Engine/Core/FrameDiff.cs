using System.Numerics;
using Zelbrik.Engine.Backends;

namespace Zelbrik.Engine.Core;

/// <summary>
/// On a backend that keeps its frame: the frame's draw calls are collected, compared with the last frame's,
/// and only the rectangles where they differ are cleared and drawn again (every call that touches them, in
/// order, so those pixels come out as a full redraw would make them). A frame where nothing changed draws nothing.
/// </summary>
internal sealed class FrameDiff
{
    internal enum Op : byte { Quad, Text, BeginLayer, EndLayer, DrawLayer }

    internal struct Call
    {
        public Op Kind;
        public int Layer;
        public Texture Texture;
        public int TextureVersion;
        public Rect Source;
        public Quad Dest;
        public Font Font;
        public string Text;
        public Vector2 Position;
        public float Size, Spacing;
        public Color Tint;
        public bool Clipped;
        public Rect Clip;
        /// <summary>Screen pixels the call may touch, clip applied.</summary>
        public Rect Bounds;

        public readonly bool SameAs(in Call o)
        {
            if (Kind != o.Kind || Tint != o.Tint || Clipped != o.Clipped || (Clipped && Clip != o.Clip)) return false;
            if (Kind >= Op.BeginLayer) return Layer == o.Layer;
            if (Kind == Op.Text)
                return ReferenceEquals(Font, o.Font) && Position == o.Position && Size == o.Size && Spacing == o.Spacing
                       && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));
            return ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion && Source == o.Source
                   && Dest.BottomLeft == o.Dest.BottomLeft && Dest.BottomRight == o.Dest.BottomRight
                   && Dest.TopRight == o.Dest.TopRight && Dest.TopLeft == o.Dest.TopLeft;
        }
    }

    // Beyond this share of the screen one full redraw is cheaper than many pieces.
    private const float FullShare = 0.6f;
    private const int MaxRegions = 24;
    // Two regions are drawn as one where that draws little more than the two apart.
    private const float MergeSlack = 1.25f;

    private Call[] _calls = new Call[512], _last = new Call[512];
    private int _count, _lastCount;
    private bool _lastValid;
    private Vector2 _lastScreen;
    private Color _lastClear;
    private readonly List<Rect> _regions = new(MaxRegions + 1);

    /// <summary>Regions redrawn by the last frame (empty: nothing changed; null region list is never given).</summary>
    public IReadOnlyList<Rect> LastRegions => _regions;
    /// <summary>True when the last frame was drawn whole.</summary>
    public bool LastWasFull { get; private set; }

    public void Begin()
    {
        _count = 0;
        _layered = false;
    }

    /// <summary>The next frame is drawn whole (its backend did not keep the picture).</summary>
    public void Forget() => _lastValid = false;

    // A frame that draws into or from an offscreen layer is drawn whole.
    private bool _layered;

    public ref Call Add()
    {
        if (_count == _calls.Length) Array.Resize(ref _calls, _count * 2);
        return ref _calls[_count++];
    }

    public void End(Backend b, Color clear)
    {
        var screen = b.ScreenSize;
        var full = new Rect(0, 0, screen.X, screen.Y);
        _regions.Clear();
        for (int i = 0; i < _count && !_layered; i++) _layered = _calls[i].Kind >= Op.BeginLayer;
        bool whole = _layered || !_lastValid || screen != _lastScreen || clear != _lastClear || !FindRegions(full);
        LastWasFull = whole;
        if (whole)
        {
            _regions.Clear();
            b.BeginFrame(clear);
            Replay(b, full, false);
        }
        else
        {
            b.BeginKeptFrame();
            for (int i = 0; i < _regions.Count; i++)
            {
                var r = _regions[i];
                b.PushScissor(r);
                if (!CoveredFirst(r)) b.ClearRect(r, clear);
                Replay(b, r, true);
                b.PopScissor();
            }
        }
        (_calls, _last) = (_last, _calls);
        _lastCount = _count;
        _lastValid = true;
        _lastScreen = screen;
        _lastClear = clear;
    }

    // False: draw the whole frame.
    private bool FindRegions(Rect screen)
    {
        int n = _count, m = _lastCount;
        if (n == m)
        {
            for (int i = 0; i < n; i++)
            {
                if (_calls[i].SameAs(_last[i])) continue;
                AddRegion(_calls[i].Bounds, screen);
                AddRegion(_last[i].Bounds, screen);
            }
        }
        else
        {
            // Something came or went: what lies between the common start and end is redrawn.
            int pre = 0;
            while (pre < n && pre < m && _calls[pre].SameAs(_last[pre])) pre++;
            int suf = 0;
            while (suf < n - pre && suf < m - pre && _calls[n - 1 - suf].SameAs(_last[m - 1 - suf])) suf++;
            for (int i = pre; i < n - suf; i++) AddRegion(_calls[i].Bounds, screen);
            for (int i = pre; i < m - suf; i++) AddRegion(_last[i].Bounds, screen);
        }
        float area = 0;
        for (int i = 0; i < _regions.Count; i++) area += _regions[i].Width * _regions[i].Height;
        return area <= FullShare * screen.Width * screen.Height;
    }

    private void AddRegion(Rect r, Rect screen)
    {
        r = Snap(r).Intersect(screen);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Merge with every region where that pays, until none is left to merge with.
        for (int i = 0; i < _regions.Count; i++)
        {
            var o = _regions[i];
            var u = Union(r, o);
            if (u.Width * u.Height > MergeSlack * (r.Width * r.Height + o.Width * o.Height)) continue;
            r = u;
            _regions.RemoveAt(i);
            i = -1;
        }
        if (_regions.Count == MaxRegions)
        {
            // Too many pieces: into the one it grows least.
            int best = 0;
            float growth = float.MaxValue;
            for (int i = 0; i < _regions.Count; i++)
            {
                var u = Union(r, _regions[i]);
                float g = u.Width * u.Height - _regions[i].Width * _regions[i].Height;
                if (g < growth) { growth = g; best = i; }
            }
            var merged = Union(r, _regions[best]);
            _regions.RemoveAt(best);
            AddRegion(merged, screen);
            return;
        }
        _regions.Add(r);
    }

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    // Out to whole pixels: a quad fills the pixels whose centres it covers.
    private static Rect Snap(Rect r) =>
        Rect.MinMax(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.XMax), MathF.Ceiling(r.YMax));

    // True when the first call to touch the region paints all of it opaquely (a background), so it needs no clearing.
    private bool CoveredFirst(Rect region)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Call c = ref _calls[i];
            if (!c.Bounds.Overlaps(region)) continue;
            if (c.Kind != Op.Quad || c.Tint.A < 1f || (c.Texture != null && !c.Texture.Opaque)) return false;
            if (c.Clipped && !Contains(c.Clip, region)) return false;
            var d = c.Dest;
            bool upright = d.BottomLeft.X == d.TopLeft.X && d.BottomRight.X == d.TopRight.X
                           && d.BottomLeft.Y == d.BottomRight.Y && d.TopLeft.Y == d.TopRight.Y;
            return upright && Contains(d.Bounds, region);
        }
        return false;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    private void Replay(Backend b, Rect region, bool partial)
    {
        bool clipped = false;
        Rect clip = default;
        for (int i = 0; i < _count; i++)
        {
            ref Call c = ref _calls[i];
            if (partial && !c.Bounds.Overlaps(region)) continue;
            if (c.Clipped != clipped || (clipped && c.Clip != clip))
            {
                if (clipped) b.PopScissor();
                if (c.Clipped) b.PushScissor(c.Clip);
                clipped = c.Clipped;
                clip = c.Clip;
            }
            switch (c.Kind)
            {
                case Op.Quad: b.DrawQuad(c.Texture, c.Source, c.Dest, c.Tint); break;
                case Op.Text: b.DrawText(c.Font, c.Text, c.Position, c.Size, c.Spacing, c.Tint); break;
                case Op.BeginLayer: b.BeginLayer(c.Layer); break;
                case Op.EndLayer: b.EndLayer(); break;
                case Op.DrawLayer: b.DrawLayer(c.Layer, c.Tint.A); break;
            }
        }
        if (clipped) b.PopScissor();
    }
}
