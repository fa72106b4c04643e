using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Tweening;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Gameplay;

/// <summary>
/// Calls out a clear over the board: "Double!", "Triple!", rows pushed off. The bigger the event, the larger
/// the words and the longer they stay; with reduced motion they only appear and fade, without the pop.
/// </summary>
public class ClearCallout : Component
{
    private Label _label;
    private Label _shadow;
    private CanvasGroup _group;
    private Sequence _sequence;
    // one animation per strength and motion setting, built the first time it is needed and played again
    private readonly Sequence[] _kept = new Sequence[8];
    private Action _onDone;
    private string _pushedTemplate;
    private readonly string[] _pushedTexts = new string[16];
    private EffectsTheme _fx = EffectsTheme.Defaults();

    /// <summary>Texts by key (the game's localization); unset, the English texts.</summary>
    public Func<string, string> Localize { get; set; }

    public string LastText { get; private set; }
    public float LastFontSize => _label?.FontSize ?? 0f;
    public bool IsShowing => _sequence != null;

    public static ClearCallout Build(Node parent, EffectsTheme fx, Vector2 position)
    {
        var node = new Node("Clear Callout", parent) { AnchoredPosition = position, Size = new Vector2(1000f, 260f) };
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var shadowNode = new Node("Shadow", node) { AnchoredPosition = new Vector2(0f, -8f), Size = node.Size };
        var shadow = shadowNode.AddComponent<Label>();
        var text = new Node("Text", node) { Size = node.Size }.AddComponent<Label>();
        var callout = node.AddComponent<ClearCallout>();
        callout._fx = fx ?? EffectsTheme.Defaults();
        callout._label = text;
        callout._shadow = shadow;
        callout._group = group;
        text.Color = callout._fx.CalloutColor;
        shadow.Color = callout._fx.CalloutShadowColor;
        return callout;
    }

    /// <summary>Rows completed by one placement (two or more are called out).</summary>
    public void ShowCompleted(int rows)
    {
        if (rows < 2) return;
        string text = rows switch
        {
            2 => Text(LocalizationKeys.KEY_CALLOUT_DOUBLE, "Double!"),
            3 => Text(LocalizationKeys.KEY_CALLOUT_TRIPLE, "Triple!"),
            _ => Text(LocalizationKeys.KEY_CALLOUT_MANY, "Incredible!"),
        };
        Show(text, rows - 1);
    }

    /// <summary>Complete rows a slide pushed off the bottom.</summary>
    public void ShowPushedOff(int rows)
    {
        if (rows < 1) return;
        string text = rows == 1 ? Text(LocalizationKeys.KEY_CALLOUT_PUSHED_ONE, "Row cleared!") : PushedText(rows);
        Show(text, rows);
    }

    // "N rows cleared!" made once per count while the language stays
    private string PushedText(int rows)
    {
        var template = PushedTemplate();
        if (rows >= _pushedTexts.Length) return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, rows);
        return _pushedTexts[rows] ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, template, rows);
    }

    private string PushedTemplate()
    {
        var template = Text(LocalizationKeys.KEY_CALLOUT_PUSHED_MANY, "{0} rows cleared!");
        if (!ReferenceEquals(template, _pushedTemplate))
        {
            _pushedTemplate = template;
            Array.Clear(_pushedTexts);
        }
        return template;
    }

    /// <summary>
    /// Makes the texts of every count of rows a slide can push off, so that a count first reached in a later
    /// round makes no text in the frame of its drop.
    /// </summary>
    public void PrepareTexts()
    {
        PushedTemplate();
        for (int rows = 2; rows < _pushedTexts.Length; rows++) PushedText(rows);
    }

    private string Text(string key, string fallback)
    {
        var t = Localize?.Invoke(key);
        return string.IsNullOrEmpty(t) || t == key ? fallback : t;
    }

    private void Show(string text, int strength)
    {
        if (_label == null) return;
        strength = Math.Clamp(strength, 1, 4);
        LastText = text;
        float size = _fx.CalloutFontSize + _fx.CalloutFontStep * (strength - 1);
        _label.Text = _shadow.Text = text;
        _label.FontSize = _shadow.FontSize = size;
        _sequence?.Kill();
        var node = Node;
        node.LocalScale = Vector3.One;
        bool reduced = App != null && App.ReducedMotion;
        if (reduced) _group.Alpha = 1f;
        else
        {
            _group.Alpha = 0f;
            node.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        }
        int slot = strength - 1 + (reduced ? 4 : 0);
        if (_kept[slot] != null)
        {
            _sequence = _kept[slot].PlayAgain();
            return;
        }
        _sequence = _kept[slot] = BuildSequence(strength, reduced);
    }

    /// <summary>
    /// Builds one more of the animations the callout plays with the current motion setting, not played; false
    /// once all are built.
    /// </summary>
    public bool PrepareNext()
    {
        if (_label == null) return false;
        bool reduced = App != null && App.ReducedMotion;
        for (int strength = 1; strength <= 4; strength++)
        {
            int slot = strength - 1 + (reduced ? 4 : 0);
            if (_kept[slot] != null) continue;
            var sequence = BuildSequence(strength, reduced);
            sequence.Kill();
            _kept[slot] = sequence;
            return true;
        }
        return false;
    }

    private Sequence BuildSequence(int strength, bool reduced)
    {
        var node = Node;
        float stay = _fx.CalloutSeconds + _fx.CalloutSecondsStep * (strength - 1);
        var sequence = Tweens.Sequence();
        if (reduced)
        {
            sequence.AppendInterval(stay);
            sequence.Append(_group.TweenAlpha(0f, 0.2f));
        }
        else
        {
            sequence.Append(node.TweenScale(Vector3.One * (1f + 0.06f * strength), 0.28f).SetEase(Ease.OutBack));
            sequence.Insert(0f, _group.TweenAlpha(1f, 0.12f));
            sequence.Append(node.TweenScale(Vector3.One, 0.18f));
            sequence.AppendInterval(stay - 0.46f);
            sequence.Append(_group.TweenAlpha(0f, 0.25f));
            sequence.Insert(stay - 0.05f, node.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.3f));
        }
        _onDone ??= () => { _sequence = null; Node.LocalScale = Vector3.One; };
        sequence.OnComplete(_onDone);
        sequence.SetTarget(node);
        return sequence;
    }

    public void Hide()
    {
        _sequence?.Kill();
        _sequence = null;
        if (_group != null) _group.Alpha = 0f;
    }
}
