using System.Numerics;
using System.Runtime.InteropServices;
using Zelbrik.Engine.Backends;
using Zelbrik.Engine.Core;

namespace Zelbrik.Engine.Components;

/// <summary>Text in its node's rect, aligned, on one or more lines.</summary>
public class Label : Graphic
{
    private string _text = "";
    private Font _font;
    private float _fontSize = 36f;
    private float _lineSpacing = 1f;
    private float _characterSpacing;

    // measured lines, rebuilt when text, font or size change; room for one from the start, so that a label
    // first measured in the middle of play (one of a pool) makes nothing
    internal readonly List<string> _lines = new(1);
    internal readonly List<float> _lineWidths = new(1);
    internal bool _measureDirty = true;
    internal Font _measuredFont;
    internal Vector2 _preferred;

    public string Text
    {
        get => _textOwned ? _textCopy ??= new string(_text) : _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            _textOwned = false;
            _textCopy = null;
            _measureDirty = true;
        }
    }

    // Texts set from characters live in strings of the label's own, two per length used in turn, so the one
    // drawn last frame is never the one written now; they are handed out only as copies. Those of the shorter
    // lengths are all made with the first such text, so that a count reaching a new length (1,000) makes nothing.
    private const int MaxOwnedLength = 32;
    private const int MadeFirstLength = 16;
    private string[] _owned;
    private bool _textOwned;
    private string _textCopy;

    /// <summary>
    /// Sets the text from characters without making a string each time (a number that changes every frame).
    /// Reads back through <see cref="Text"/> as usual.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(_text.AsSpan())) return;
        if (chars.Length == 0 || chars.Length > MaxOwnedLength)
        {
            Text = chars.ToString();
            return;
        }
        ReserveTexts();
        int slot = 2 * chars.Length;
        if (ReferenceEquals(_owned[slot], _text)) slot++;
        var target = _owned[slot] ??= new string('\0', chars.Length);
        chars.CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(target.AsSpan()), target.Length));
        _text = target;
        _textOwned = true;
        _textCopy = null;
        _measureDirty = true;
    }

    /// <summary>Makes now the strings <see cref="SetText"/> writes into (else the first such text makes them).</summary>
    public void ReserveTexts()
    {
        if (_owned != null) return;
        _owned = new string[2 * (MaxOwnedLength + 1)];
        for (int length = 1; length <= MadeFirstLength; length++)
        {
            _owned[2 * length] = new string('\0', length);
            _owned[2 * length + 1] = new string('\0', length);
        }
    }

    internal string DrawnText => _text;
    public Font Font { get => _font; set { if (_font != value) { _font = value; _measureDirty = true; } } }
    /// <summary>Canvas units.</summary>
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _measureDirty = true; } } }
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _measureDirty = true; } } }
    /// <summary>Extra space between characters, canvas units.</summary>
    public float CharacterSpacing { get => _characterSpacing; set { if (_characterSpacing != value) { _characterSpacing = value; _measureDirty = true; } } }
    public bool RaycastTarget { get; set; }

    /// <summary>
    /// Every digit takes the width of the widest one, so numbers that count (a clock) keep their places.
    /// Applies to one-line texts.
    /// </summary>
    public bool TabularDigits { get => _tabular; set { if (_tabular != value) { _tabular = value; _measureDirty = true; } } }
    private bool _tabular;
    // for a tabular line: where each character is drawn (its left edge within the line)
    internal readonly List<float> _tabX = new();

    private static readonly string[] CharStrings = BuildCharStrings();
    private static string[] BuildCharStrings()
    {
        var a = new string[128];
        for (int i = 0; i < a.Length; i++) a[i] = ((char)i).ToString();
        return a;
    }

    internal static string CharString(char c) => c < 128 ? CharStrings[c] : c.ToString();

    public override bool IsRaycastTarget => RaycastTarget;

    /// <summary>The measured size of the text in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            Measure();
            return _preferred;
        }
    }

    internal Font EffectiveFont => _font ?? App?.DefaultFont;

    internal void Measure()
    {
        var font = EffectiveFont;
        if (!_measureDirty && font == _measuredFont) return;
        _measureDirty = false;
        _measuredFont = font;
        _lines.Clear();
        _lineWidths.Clear();
        var backend = App?.Backend;
        float maxW = 0;
        int start = 0;
        var text = _text;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            string line = nl < 0 ? (start == 0 ? text : text.Substring(start)) : text.Substring(start, nl - start);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            _lines.Add(line);
            float w = backend != null && line.Length > 0 ? backend.MeasureText(font, line, _fontSize, _characterSpacing).X : 0;
            _lineWidths.Add(w);
            if (w > maxW) maxW = w;
            if (nl < 0) break;
            start = nl + 1;
        }
        _tabX.Clear();
        if (_tabular && _lines.Count == 1 && backend != null && text.Length > 0)
        {
            float digit = 0;
            for (char c = '0'; c <= '9'; c++) digit = MathF.Max(digit, backend.MeasureText(font, CharString(c), _fontSize, _characterSpacing).X);
            float x = 0;
            var line = _lines[0];
            for (int i = 0; i < line.Length; i++)
            {
                float w = backend.MeasureText(font, CharString(line[i]), _fontSize, _characterSpacing).X;
                float slot = char.IsAsciiDigit(line[i]) ? digit : w;
                _tabX.Add(x + (slot - w) / 2f);
                x += slot + (i < line.Length - 1 ? _characterSpacing : 0);
            }
            _lineWidths[0] = x;
            maxW = x;
        }
        float h = _lines.Count == 0 ? 0 : _fontSize + (_lines.Count - 1) * _fontSize * _lineSpacing;
        _preferred = new Vector2(maxW, _text.Length == 0 ? 0 : h);
    }

    internal override void Draw(Renderer r, float groupAlpha) => r.DrawLabel(this, groupAlpha);
}
