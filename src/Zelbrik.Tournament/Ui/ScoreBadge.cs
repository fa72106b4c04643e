/*
 * Builds a corner pill with a name tag and a score label, and keeps it inactive until Show is
 * called. Show puts the score back to 0, lifts the pill above its siblings and fades it in;
 * SetScore then updates the label during play, and Hide takes the pill off the screen. The last
 * number written is kept in _shown, so a repeated score does no text work.
 */
using Zelbrik.Engine.Tweening;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Tournament.Ui;

/// <summary>The small corner badge with the live score during a match.</summary>
internal sealed class ScoreBadge
{
    readonly CanvasGroup _group;
    readonly Label _score;
    int _shown = int.MinValue;

    public ScoreBadge(Node parent, string platformName)
    {
        // says what it is: the score the platform has for this match
        var pill = UiKit.Panel(parent, "ScoreBadge", Vector2.Zero, new Vector2(420, 76), ArenaUi.NightTop.WithAlpha(0.86f), 38)
            .At(new Vector2(1, 0), new Vector2(-24, 20));
        Node = pill.Node;
        _group = Node.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        UiKit.Panel(Node, "Dot", Vector2.Zero, new Vector2(14, 14), ArenaUi.Green, 7).At(new Vector2(0, 0.5f), new Vector2(26, 0));
        // Only the last word of a name with spaces is kept: "Blue Arena" reads "Arena has", while
        // a name without a space is used whole.
        string tag = platformName.Contains(' ') ? platformName.Substring(platformName.LastIndexOf(' ') + 1) : platformName;
        UiKit.Text(Node, "Tag", tag + " has", Vector2.Zero, new Vector2(190, 76), 32, ArenaUi.Muted, TextAlign.Left)
            .At(new Vector2(0, 0.5f), new Vector2(52, 0));
        _score = UiKit.Text(Node, "Score", "0", Vector2.Zero, new Vector2(170, 76), 38, ArenaUi.Ink, TextAlign.Right)
            .At(new Vector2(1, 0.5f), new Vector2(-26, 0));
        Node.SetActive(false);
    }

    public Node Node { get; }

    public string Text => _score.Text;

    public void Show()
    {
        // Forgetting the last number lets SetScore(0) past its equality check, so the label is
        // rewritten whatever the previous match left there.
        _shown = int.MinValue;
        SetScore(0);
        Node.SetAsLastSibling();
        Node.SetActive(true);
        _group.Alpha = 0;
        _group.TweenAlpha(0.85f, ArenaUi.FadeSeconds);
    }

    public void Hide()
    {
        Node.KillTweens();
        Node.SetActive(false);
    }

    public void SetScore(int score)
    {
        if (score == _shown)
            return;
        _shown = score;
        // a score that changes with every placement is written into the label's own text
        Zelbrik.Services.ScoreFormatter.FormatInto(_score, score);
    }
}
