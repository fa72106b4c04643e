using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Tournament.Data;

namespace Zelbrik.Tournament.Ui;

/// <summary>The platform's palette and the few pieces its pages share, built on the engine's kit.</summary>
internal static class ArenaUi
{
    public static readonly Color NightTop = Color.FromHex("#14142B");
    public static readonly Color NightBottom = Color.FromHex("#1E1B3A");
    public static readonly Color Card = Color.FromHex("#262B4A");
    public static readonly Color CardRaised = Color.FromHex("#2D3358");
    public static readonly Color Violet = Color.FromHex("#7C5CFF");
    public static readonly Color VioletDeep = Color.FromHex("#4B3A9E");
    public static readonly Color Ink = Color.FromHex("#F4F2FF");
    public static readonly Color Muted = Color.FromHex("#A9A6C9");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    public static readonly Color Amber = Color.FromHex("#FFC857");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color Green = Color.FromHex("#7CF29C");

    public const float FadeSeconds = 0.3f;

    /// <summary>A pill button; its node carries the name so autoplay and tests can find and tap it.</summary>
    public static Button Pill(Node parent, string name, string text, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var n = UiKit.Box(parent, name, position, size);
        var img = n.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = size.Y * 0.5f;
        var label = UiKit.Text(n, "Label", text, Vector2.Zero, size, size.Y * 0.42f, Ink);
        label.Node.Stretch();
        var button = n.AddComponent<Button>();
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A full-screen page: a night gradient that takes every pointer, under a fading group.</summary>
    public static CanvasGroup Page(Node parent, string name, Texture gradient)
    {
        var page = UiKit.Fill(parent, name);
        var group = page.AddComponent<CanvasGroup>();
        var bg = page.AddComponent<Image>();
        bg.Texture = gradient;
        bg.Color = Color.White;
        bg.RaycastTarget = true; // the game below gets no input while a page shows
        page.SetActive(false);
        return group;
    }

    public static Texture NightGradient(App app) =>
        UiKit.VerticalGradient(app, "arena-night", NightTop, NightBottom, height: 64, width: 1, opaque: true);

    public static Color AccentOf(TournamentDefinition t) =>
        t.Accent != null && Color.TryParseHex(t.Accent, out var c) ? c : Violet;

    public static string Thousands(int value) => Zelbrik.Services.ScoreFormatter.Format(value);
}
