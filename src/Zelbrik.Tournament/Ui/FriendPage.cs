/*
 * Draws the friend match screen from one string of typed characters. SetCode replaces that string
 * with a ready code and HandleTyping edits it from a frame's input; both lead to Redraw, which
 * refreshes the boxes, the status line and the Play button. Code is worked out afresh from the
 * string on each read, so it cannot lag behind the typing. Neither the Play button nor Enter hands
 * over the code: the caller reads it from Code.
 */
using Zelbrik.Rules;
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Tournament.Data;
using Zelbrik.Engine.Kit;

namespace Zelbrik.Tournament.Ui;

/// <summary>The friend match's code: a fresh one to share, or one the player types.</summary>
internal sealed class FriendPage
{
    const string Hint = "Share this code, or type the one a friend gave you.";
    const string Bad = "A code is 6 letters and digits (no 0, 1, I, L or O).";

    readonly Label[] _letters = new Label[SeedCodes.CodeLength];
    readonly Image[] _boxes = new Image[SeedCodes.CodeLength];
    readonly Label _status;
    readonly Button _play;
    /// <summary>
    /// Held as typed, not normalized: a character outside the code alphabet stays here so that
    /// Redraw can show it in red.
    /// </summary>
    string _typed = "";
    bool _fresh;

    public FriendPage(Node parent, Texture gradient, Action onPlay, Action onBack)
    {
        Group = ArenaUi.Page(parent, "Friend", gradient);
        var page = Group.Node;
        UiKit.Text(page, "Title", "Friend Match", new Vector2(0, 700), new Vector2(1000, 110), 84, ArenaUi.Ink);
        UiKit.Text(page, "Explain", "Both players use one code and get the same shapes.\nThe higher score wins.", new Vector2(0, 570), new Vector2(1000, 110), 34, ArenaUi.Muted);

        for (int i = 0; i < _letters.Length; i++)
        {
            // Subtracting 2.5 centres six boxes: x runs from -375 for the first to 375 for the
            // last, with 22 between boxes 128 wide.
            var pos = new Vector2((i - 2.5f) * 150, 330);
            _boxes[i] = UiKit.Panel(page, "CodeBox" + i, pos, new Vector2(128, 160), ArenaUi.Card, 28);
            _letters[i] = UiKit.Text(_boxes[i].Node, "Letter", "", Vector2.Zero, new Vector2(128, 160), 96, ArenaUi.Ink);
        }
        _status = UiKit.Text(page, "Status", Hint, new Vector2(0, 170), new Vector2(1000, 60), 32, ArenaUi.Muted);

        _play = ArenaUi.Pill(page, "PlayCodeButton", "Play this code", new Vector2(0, -20), new Vector2(620, 124), ArenaUi.Violet, onPlay);
        ArenaUi.Pill(page, "NewCodeButton", "New code", new Vector2(0, -170), new Vector2(620, 112), ArenaUi.CardRaised, () => SetCode(SeedCodes.NewCode(Random.Shared)));
        ArenaUi.Pill(page, "FriendBackButton", "Back", new Vector2(0, -840), new Vector2(540, 112), ArenaUi.CardRaised, onBack);
    }

    public CanvasGroup Group { get; }

    /// <summary>The valid code shown, or null while what is typed is not a whole code.</summary>
    public string Code => SeedCodes.TryNormalizeCode(_typed, out var code) ? code : null;

    /// <summary>Shows a code to share; the first key typed then starts a new one.</summary>
    public void SetCode(string code)
    {
        _typed = code ?? "";
        _fresh = true;
        Redraw(false);
    }

    /// <summary>Takes this frame's typing: code characters, Backspace, and Enter to play.</summary>
    public bool HandleTyping(Input input)
    {
        // keys, like presses, go only to the top screen: not to this page under a dialog
        var page = Group.Node;
        bool changed = false;
        string text = input.TextInputFor(page);
        for (int i = 0; i < text.Length; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            // Separators are skipped before the fresh check, so a space or dash alone does not
            // wipe the code on show.
            if (c == ' ' || c == '-')
                continue;
            if (_fresh)
            {
                _typed = "";
                _fresh = false;
            }
            // Characters past the full length are dropped; the player has to delete before typing
            // more.
            if (_typed.Length < SeedCodes.CodeLength)
                _typed += c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace, page) && _typed.Length > 0)
        {
            // Backspace on a code that was set whole clears it whole; on a typed one it takes the
            // last character, including one added above in the same frame.
            _typed = _fresh ? "" : _typed.Substring(0, _typed.Length - 1);
            _fresh = false;
            changed = true;
        }
        if (changed)
            Redraw(true);
        // Read after the edits, so a last character and Enter arriving in one frame still count as
        // a complete code.
        return input.GetKeyDown(Key.Enter, page) && Code != null;
    }

    void Redraw(bool typing)
    {
        bool bad = false;
        for (int i = 0; i < _letters.Length; i++)
        {
            char c = i < _typed.Length ? _typed[i] : '\0';
            bool ok = c == '\0' || SeedCodes.IsCodeChar(c);
            bad |= !ok;
            _letters[i].Text = c == '\0' ? "" : c.ToString();
            _letters[i].Color = ok ? ArenaUi.Ink : ArenaUi.Red;
            // The raised box is the next to fill: with three typed it is the fourth. With all
            // filled no index matches, so none is raised.
            _boxes[i].Color = i == _typed.Length && typing ? ArenaUi.CardRaised : ArenaUi.Card;
        }
        bool complete = Code != null;
        _play.Interactable = complete;
        _play.Node.GetComponent<Image>().Color = complete ? ArenaUi.Violet : ArenaUi.VioletDeep;
        if (bad)
        {
            _status.Text = Bad;
            _status.Color = ArenaUi.Red;
        }
        else
        {
            _status.Text = complete || !typing ? Hint : "Keep typing: " + (SeedCodes.CodeLength - _typed.Length) + " to go";
            _status.Color = ArenaUi.Muted;
        }
    }
}
