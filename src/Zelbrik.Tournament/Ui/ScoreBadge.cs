using Zelbrik.Engine.Tweening;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Tournament.Ui;

/// <summary>The small corner badge with the live score during a match.</summary>
internal sealed class ScoreBadge
{
    readonly CanvasGroup _group;
    readonly Label _score;
    int _shown = int.MinValue;

    public ScoreBadge(Node parent, string platformName)
    {
        var pill = ArenaUi.Panel(parent, "ScoreBadge", new Vector2(300, 64), Vector2.Zero, ArenaUi.NightTop.WithAlpha(0.78f), 32)
            .At(new Vector2(1, 0), new Vector2(-24, 24));
        Node = pill.Node;
        _group = Node.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        ArenaUi.Panel(Node, "Dot", new Vector2(14, 14), Vector2.Zero, ArenaUi.Green, 7).At(new Vector2(0, 0.5f), new Vector2(26, 0));
        string tag = platformName.Contains(' ') ? platformName.Substring(platformName.LastIndexOf(' ') + 1) : platformName;
        ArenaUi.Text(Node, "Tag", tag.ToUpperInvariant(), 22, ArenaUi.Muted, new Vector2(110, 64), Vector2.Zero, TextAlign.Left)
            .At(new Vector2(0, 0.5f), new Vector2(52, 0));
        _score = ArenaUi.Text(Node, "Score", "0", 30, ArenaUi.Ink, new Vector2(150, 64), Vector2.Zero, TextAlign.Right)
            .At(new Vector2(1, 0.5f), new Vector2(-24, 0));
        Node.SetActive(false);
    }

    public Node Node { get; }

    public string Text => _score.Text;

    public void Show()
    {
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
        _score.Text = ArenaUi.Thousands(score);
    }
}
