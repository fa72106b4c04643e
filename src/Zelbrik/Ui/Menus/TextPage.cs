/*
 * A scrollable text overlay that is built once, hidden, and reused for each page. Show wraps the
 * text, sizes the body to fit and returns to the top; drags and the arrow keys then go through
 * ScrollBy to ScrollTo, the one place that clamps the offset and moves the content. Keys are
 * listened to only while the component is enabled, so hiding the page also stops its scrolling.
 * The close and online buttons just call the actions given to Build, and the owner decides what
 * happens, including calling Hide.
 */
using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Ui.Kit;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Menus;

/// <summary>
/// A page of text over its screen (the privacy statement, the terms): a title, the text wrapped to the card
/// and scrolled by dragging or with the up and down keys, and a close button.
/// </summary>
public sealed class TextPage : Component, PointerDownHandler, DragHandler
{
    /// <summary>
    /// Distance in canvas units that one press of the up or down key scrolls.
    /// </summary>
    public const float ScrollStep = 90f;
    private const float TextWidth = 760f;

    private Label _title;
    private Label _body;
    private Node _content;
    private Node _viewport;
    private bool _subscribed;
    private float _offset;

    public float Offset => _offset;
    /// <summary>
    /// The part of the text that does not fit: a body 2000 high in the 1220 viewport can scroll
    /// 780. Text shorter than the viewport gives 0, so it cannot be scrolled.
    /// </summary>
    public float MaxOffset => MathF.Max(0f, (_body?.PreferredSize.Y ?? 0f) - (_viewport?.Size.Y ?? 0f));
    public string Title => _title?.Text;
    public string Body => _body?.Text;
    public bool IsOpen => Node.ActiveSelf;
    public string Notice => _notice?.Text;
    public string OnlineAddress { get; private set; }
    private Label _notice;
    private Node _online;

    /// <summary>Tells the player something under the text (an address that could not be opened).</summary>
    public void ShowNotice(string text)
    {
        if (_notice != null) _notice.Text = text ?? "";
    }

    public static TextPage Build(ScreenContext ui, Node parent, Action onClose, Action onOnline)
    {
        var theme = ui.Theme;
        var root = UiKit.Fill(parent, "TextPage");
        Widgets.Dim(root, theme);
        var card = Widgets.CardBox(root, "PageCard", new Vector2(0, 0), new Vector2(900, 1640), theme, 56f);
        var page = root.AddComponent<TextPage>();
        page._title = UiKit.Text(card, "Title", "", new Vector2(-40, 720), new Vector2(700, 100), theme.HeadingSize, theme.Text, TextAlign.Left);
        Widgets.IconButton(card, "PageCloseButton", ui.Icons.Get("close"), new Vector2(360, 720), 110f, theme.Secondary, onClose, out _);
        var viewport = UiKit.Box(card, "Viewport", new Vector2(0, 40), new Vector2(800, 1220));
        viewport.AddComponent<Mask>();
        // the viewport takes the drags that scroll the text
        UiKit.AddImage(viewport, Color.Clear, 0f, raycast: true);
        page._viewport = viewport;
        var content = UiKit.Box(viewport, "Content", Vector2.Zero, new Vector2(TextWidth, 1220));
        // Anchored and pivoted at the top centre, so y = 0 lines the content's top up with the
        // viewport's top and a positive y moves it up.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        page._content = content;
        page._body = UiKit.Text(content, "Body", "", Vector2.Zero, new Vector2(TextWidth, 1220), theme.SmallSize, theme.Text, TextAlign.TopLeft);
        // Pinned at the top as well, so when Show makes the body taller it grows downwards and the
        // first line stays in place.
        page._body.Node.AnchorMin = page._body.Node.AnchorMax = page._body.Node.Pivot = new Vector2(0.5f, 1f);
        page._body.LineSpacing = 1.25f;
        page._notice = UiKit.Text(card, "Notice", "", new Vector2(0, -620), new Vector2(820, 80), theme.SmallSize * 0.8f, theme.Gold);
        page._online = Widgets.PillButton(card, "OnlineButton", ui.T(Zelbrik.Services.LocalizationKeys.KEY_PAGE_ONLINE), new Vector2(0, -730), new Vector2(520, 110), theme.Secondary, theme.Text, 40f, onOnline).Node;
        root.SetActive(false);
        return page;
    }

    /// <summary>Shows a page: the text's paragraphs wrapped to the card, from its top.</summary>
    public void Show(string title, string text, string onlineAddress = null)
    {
        Node.SetActive(true);
        OnlineAddress = onlineAddress;
        // A null or blank address hides the online button.
        _online?.SetActive(!string.IsNullOrWhiteSpace(onlineAddress));
        // Clears a notice left over from the page shown before.
        ShowNotice("");
        Node.SetAsLastSibling();
        _title.Text = title ?? "";
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r", "").Split('\n'))
        {
            // An empty paragraph is kept as a blank line, so "A\n\nB" still shows a gap between A
            // and B.
            if (paragraph.Length == 0) { lines.Add(""); continue; }
            // The body label doubles as the work area: Wrap leaves the wrapped paragraph in its
            // text, which is collected below. The full text can therefore be assigned only after
            // the loop.
            UiKit.Wrap(_body, paragraph, " ", TextWidth, int.MaxValue);
            lines.Add(_body.Text);
        }
        _body.Text = string.Join("\n", lines);
        // Must follow the text assignment, since PreferredSize is measured from it. The height
        // never drops below the viewport's.
        _body.Node.Size = new Vector2(TextWidth, MathF.Max(_viewport.Size.Y, _body.PreferredSize.Y));
        // Drops the previous page's scroll position.
        ScrollTo(0f);
    }

    public void Hide() => Node.SetActive(false);

    public void ScrollBy(float delta) => ScrollTo(_offset + delta);

    private void ScrollTo(float offset)
    {
        // Limits the offset to 0..MaxOffset, so with 780 to scroll, a step of 90 from 750 stops at
        // 780.
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        _content.AnchoredPosition = new Vector2(0f, _viewport.Size.Y / 2f + _offset - _viewport.Size.Y / 2f);
    }

    protected override void OnEnable()
    {
        // The flag keeps the key handler subscribed at most once; a second subscription would
        // scroll two steps per press.
        if (_subscribed) return;
        App.Input.OnKeyDown += HandleKey;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) App.Input.OnKeyDown -= HandleKey;
        _subscribed = false;
    }

    private void HandleKey(Key key)
    {
        // Other keys are left unconsumed for other listeners.
        if (key != Key.Up && key != Key.Down) return;
        App.Input.Consume(key);
        ScrollBy(key == Key.Down ? ScrollStep : -ScrollStep);
    }

    public void OnPointerDown(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        // Drag deltas are divided by the canvas scale so the text keeps up with the pointer: at
        // scale 2, a delta of 100 scrolls 50 units. A scale of zero is skipped to avoid dividing
        // by it.
        float scale = App.CanvasScale;
        if (scale > 0f) ScrollBy(e.Delta.Y / scale);
    }
}
