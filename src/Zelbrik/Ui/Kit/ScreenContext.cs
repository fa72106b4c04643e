using System.Numerics;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Engine.Kit;
using Zelbrik.Engine.Tweening;
using Zelbrik.Flow.Views;
using Zelbrik.Services;
using Zelbrik.Ui.Theme;

namespace Zelbrik.Ui.Kit;

/// <summary>What every screen builder needs: the app, the screens' theme, the icons, the texts and where the assets are.</summary>
public sealed class ScreenContext
{
    /// <param name="icons">Icons already made for this app and theme (shared between scenes), or null for new ones.</param>
    public ScreenContext(App app, ScreenTheme theme, string assetsRoot, LocalizationService texts = null, Icons icons = null)
    {
        App = app;
        Theme = theme;
        Texts = texts;
        Icons = icons ?? new Icons(app, IconColors.From(theme), assetsRoot);
        AssetsRoot = assetsRoot;
    }

    public App App { get; }
    public ScreenTheme Theme { get; }
    public Icons Icons { get; }
    public string AssetsRoot { get; }
    public LocalizationService Texts { get; }

    /// <summary>The text a player reads for a key of the localization table (the key itself without a table).</summary>
    public string T(string key) => Texts != null ? Texts.GetValue(key) : key;

    /// <summary>A hidden full-screen root carrying the view and the canvas group it fades.</summary>
    public T ViewRoot<T>(string name, out Node root) where T : AbstractPlatformView, new()
    {
        root = new Node(name);
        root.Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var view = root.AddComponent<T>();
        view.CanvasGroup = group;
        root.SetActive(false);
        return view;
    }

    /// <summary>Softly bobbing blocks in the piece colours behind a screen.</summary>
    public void FloatingBlocks(Node parent, int count, int seed)
    {
        var layer = UiKit.Fill(parent, "FloatingBlocks");
        uint s = (uint)seed * 2654435761u + 1u;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / (float)0x1000000; }
        for (int i = 0; i < count; i++)
        {
            float size = 60f + Next() * 90f;
            var pos = new Vector2(-500f + Next() * 1000f, -900f + Next() * 1800f);
            var color = Theme.PieceColors[i % Theme.PieceColors.Count].WithAlpha(0.10f + Next() * 0.08f);
            var block = UiKit.Panel(layer, "Float" + i, pos, new Vector2(size, size), color, size * 0.2f);
            block.Node.LocalRotation = Next() * 40f - 20f;
            block.Node.TweenLocalMoveY(pos.Y + 30f + Next() * 40f, 2.5f + Next() * 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>
    /// The music and sound switches of the pause and settings screens, side by side with captions under them;
    /// returns the two icon images the views swap.
    /// </summary>
    public (Image Music, Image Sfx) MuteSwitches(Node parent, Vector2 position, Action onMusic, Action onSfx)
    {
        var row = UiKit.Row(parent, "Switches", position, new Vector2(560, 230), 40f);
        var music = Switch(row.Node, "Music", Icons.Get("music"), T(LocalizationKeys.KEY_SETTINGS_MUSIC), onMusic);
        var sfx = Switch(row.Node, "Sfx", Icons.Get("sound"), T(LocalizationKeys.KEY_SETTINGS_SOUND_EFFECTS), onSfx);
        return (music, sfx);
    }

    private Image Switch(Node row, string name, Texture icon, string caption, Action onClick)
    {
        var column = UiKit.Column(row, name, Vector2.Zero, new Vector2(260, 230), 10f);
        Widgets.IconButton(column.Node, name + "Toggle", icon, Vector2.Zero, 170f, Theme.Secondary, onClick, out var image);
        UiKit.Text(column.Node, name + "Caption", caption, Vector2.Zero, new Vector2(260, 50), Theme.SmallSize, Theme.SubText);
        return image;
    }
}
