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
        string text = rows == 1
            ? Text(LocalizationKeys.KEY_CALLOUT_PUSHED_ONE, "Row cleared!")
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(LocalizationKeys.KEY_CALLOUT_PUSHED_MANY, "{0} rows cleared!"), rows);
        Show(text, rows);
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
        float stay = _fx.CalloutSeconds + _fx.CalloutSecondsStep * (strength - 1);
        var sequence = Tweens.Sequence();
        if (App != null && App.ReducedMotion)
        {
            _group.Alpha = 1f;
            sequence.AppendInterval(stay);
            sequence.Append(_group.TweenAlpha(0f, 0.2f));
        }
        else
        {
            _group.Alpha = 0f;
            node.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            sequence.Append(node.TweenScale(Vector3.One * (1f + 0.06f * strength), 0.28f).SetEase(Ease.OutBack));
            sequence.Insert(0f, _group.TweenAlpha(1f, 0.12f));
            sequence.Append(node.TweenScale(Vector3.One, 0.18f));
            sequence.AppendInterval(stay - 0.46f);
            sequence.Append(_group.TweenAlpha(0f, 0.25f));
            sequence.Insert(stay - 0.05f, node.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.3f));
        }
        sequence.OnComplete(() => { _sequence = null; node.LocalScale = Vector3.One; });
        sequence.SetTarget(node);
        _sequence = sequence;
    }

    public void Hide()
    {
        _sequence?.Kill();
        _sequence = null;
        if (_group != null) _group.Alpha = 0f;
    }
}
