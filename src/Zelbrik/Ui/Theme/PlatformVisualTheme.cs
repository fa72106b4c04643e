using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;
using Zelbrik.Flow.Director;
using Zelbrik.Ui.Gameplay;

namespace Zelbrik.Ui.Theme;

/// <summary>
/// The visual theme, read from assets/theme.json at start-up. Every key is optional: a missing key keeps
/// its built-in value, a bad value logs one line and keeps the built-in value, and a missing or unreadable
/// file logs one line and uses the built-in theme, which looks the same as the shipped file.
/// </summary>
public sealed class PlatformVisualTheme : VisualTheme
{
    private List<Color> _pieceInsideColors;
    private List<Color> _backgroundCheckerColors;
    private Color _slidingRowBackgroundColor;
    private List<Material> _fillRowSeperateGradients;
    private Material _fillRowCompleteGradient;
    private Color _fillRowOutlineColor;
    private float _filledRowFadeInDuration;
    private float _filledRowNextBlockDuration;
    private Texture _boardDownArrow;
    private Color _sliderWarningColor;
    private Vector3 _initialBlockScale;
    private float _slideWarningBlinkDuration;
    private float _slideDuration;
    private float _slideDurationForGameOver;
    private Texture _dangerZoneIcon;
    private float _delayForFadeoutForGameOver;
    private float _scaleFactorOfIconsInGameOver;
    private float _dangerLocationBlinkPeriod;
    private Color _defaultTopRowArrowColor;
    private Color _warningTopRowArrowColor;
    private Color _casualTimeColor;
    private Color _alertedTimeColor;
    private Color _urgentTimeColor;
    private Color _boosterColor;

    /// <summary>Tint and mark of a cell where the held piece does not fit (the mark is a cross, so it reads without colour).</summary>
    /// <summary>Over a completed row's bar: faint marks between its cells, a line along its edges, a slow shimmer.</summary>
    public Color FillRowCellMarkColor { get; set; } = Color.FromHex("#FFFFFF38");
    public Color FillRowSeparatorColor { get; set; } = Color.FromHex("#5A2A1A8C");
    public Color FillRowShimmerColor { get; set; } = Color.FromHex("#FFFFFF30");
    public float FillRowShimmerSeconds { get; set; } = 2.6f;

    /// <summary>The keyboard focus ring.</summary>
    public Color FocusRingColor { get; set; } = Color.FromHex("#FFD166");
    public Color NotFitColor { get; set; } = Color.FromHex("#5A2E44E6");
    public Color NotFitMarkColor { get; set; } = Color.FromHex("#FFFFFFD9");
    public Texture NotFitMark => _notFitMark ??= _app == null ? null : GameplayArt.CreateCrossTexture(_app);
    /// <summary>Colour of the glyphs drawn on blocks with "shapes on blocks" on, and their size as a part of the cell.</summary>
    public Color BlockGlyphColor { get; set; } = Color.FromHex("#1B1F3BB3");
    public float BlockGlyphFraction { get; set; } = 0.5f;
    /// <summary>The glyph of a piece colour (null without an app).</summary>
    public Texture BlockGlyph(int colorIndex)
    {
        if (_app == null) return null;
        int i = ((colorIndex % GameplayArt.GlyphCount) + GameplayArt.GlyphCount) % GameplayArt.GlyphCount;
        return _blockGlyphs[i] ??= GameplayArt.CreateBlockGlyphTexture(_app, i);
    }
    /// <summary>The grey cover over the booster while it cannot be used.</summary>
    public Color BoosterSpentColor { get; set; } = Color.FromHex("#3A3F5CE0");
    /// <summary>The built-in danger icon's disc and its exclamation mark.</summary>
    public Color DangerIconColor { get; set; } = Color.FromHex("#FF5A5F");
    public Color DangerIconMarkColor { get; set; } = Color.FromHex("#FFFFFF");

    /// <summary>The theme file this theme was read from (<see cref="ThemeFile.BuiltIn"/> for the built-in theme).</summary>
    public ThemeFile File { get; private set; } = ThemeFile.BuiltIn;

    /// <summary>The effects values of the same file, read once with the rest.</summary>
    public EffectsTheme Effects { get; private set; } = EffectsTheme.Defaults();

    public const string FileName = ThemeFile.FileName;

    /// <summary>assets/theme.json beside the program.</summary>
    public static string DefaultPath => ThemeFile.DefaultPath;

    public List<Color> PieceInsideColors { get => _pieceInsideColors; set => _pieceInsideColors = value; }
    public List<Color> BackgroundCheckerColors { get => _backgroundCheckerColors; set => _backgroundCheckerColors = value; }
    public Color SlidingRowsBackgroundColor { get => _slidingRowBackgroundColor; set => _slidingRowBackgroundColor = value; }
    public List<Material> FillRowSeperateGradients { get => _fillRowSeperateGradients ??= MakeSeparateGradients(); set => _fillRowSeperateGradients = value; }
    public Material FillRowCompleteGradient
    {
        get => _fillRowCompleteGradient ??= _app == null ? null : GameplayArt.CreateGradientMaterial(_app, "FillRowCompleteGradient", _completeGradient, horizontal: true);
        set => _fillRowCompleteGradient = value;
    }
    public Color FillRowOutlineColor { get => _fillRowOutlineColor; set => _fillRowOutlineColor = value; }
    public float FilledRowFadeInDuration { get => _filledRowFadeInDuration; set => _filledRowFadeInDuration = value; }
    public float FilledRowNextBlockDuration { get => _filledRowNextBlockDuration; set => _filledRowNextBlockDuration = value; }
    public Texture BoardDownArrow { get => _boardDownArrow ??= MakePicture(_arrowPicture); set => _boardDownArrow = value; }
    public Color SliderWarningColor { get => _sliderWarningColor; set => _sliderWarningColor = value; }
    public Vector3 InitialBlockScale { get => _initialBlockScale; set => _initialBlockScale = value; }
    public float SlideWarningBlinkDuration { get => _slideWarningBlinkDuration; set => _slideWarningBlinkDuration = value; }
    public float SlideDuration { get => _slideDuration; set => _slideDuration = value; }
    public float SlideDurationForGameOver { get => _slideDurationForGameOver; set => _slideDurationForGameOver = value; }
    public Texture DangerZoneIcon { get => _dangerZoneIcon ??= MakePicture(_dangerPicture); set => _dangerZoneIcon = value; }
    public float DelayForFadeoutForGameOver { get => _delayForFadeoutForGameOver; set => _delayForFadeoutForGameOver = value; }
    public float ScaleFactorOfIconsInGameOver { get => _scaleFactorOfIconsInGameOver; set => _scaleFactorOfIconsInGameOver = value; }
    public float DangerLocationBlinkPeriod { get => _dangerLocationBlinkPeriod; set => _dangerLocationBlinkPeriod = value; }
    public Color DefaultTopRowArrowColor { get => _defaultTopRowArrowColor; set => _defaultTopRowArrowColor = value; }
    public Color WarningTopRowArrowColor { get => _warningTopRowArrowColor; set => _warningTopRowArrowColor = value; }

    // Look of the screen around the board; not part of the gameplay contract.
    /// <summary>Rounded, bevelled white block picture, tinted with the piece colour: a block open on every side.</summary>
    public Texture PieceBlockTexture
    {
        get => _pieceBlockTexture ??= _app == null ? null : GameplayArt.CreateBlockTexture(_app, _block.Size, _block.Radius, _block.Bevel);
        set => _pieceBlockTexture = value;
    }

    // The pictures are painted when first asked for (or by PrepareNextBlockTexture), not with the theme: the
    // theme is read at start, the pictures are for play.
    private readonly Texture[] _blockTextures = new Texture[16];
    private readonly Texture[] _blockGlyphs = new Texture[GameplayArt.GlyphCount];
    private App _app;
    private ThemeBlock _block = ThemeDefaults.PieceBlock;
    private Texture _pieceBlockTexture, _glowTexture, _notFitMark;
    private int _picturesPrepared;
    private string _arrowPicture = "builtin:arrow", _dangerPicture = "builtin:danger";
    private List<ThemeGradient> _separateGradients;
    private ThemeGradient _completeGradient;

    /// <summary>
    /// The block picture for a block whose piece has no block beyond its <paramref name="open"/> sides: the
    /// blocks of one piece join up, with rounded corners only at the corners of the piece's outline.
    /// </summary>
    public Texture BlockTexture(GameplayArt.OpenSides open)
    {
        int index = (int)(open & GameplayArt.OpenSides.All);
        if (index == (int)GameplayArt.OpenSides.All && PieceBlockTexture != null) return PieceBlockTexture;
        if (_blockTextures[index] == null && _app != null)
            _blockTextures[index] = GameplayArt.CreateBlockTexture(_app, _block.Size, _block.Radius, _block.Bevel, (GameplayArt.OpenSides)index);
        return _blockTextures[index] ?? PieceBlockTexture;
    }
    /// <summary>
    /// Paints one picture of the theme not made yet, the block pictures last (false once all are there), so
    /// that they can be made a frame at a time before play rather than on the frame a piece first needs one.
    /// </summary>
    public bool PrepareNextBlockTexture()
    {
        if (_app == null) return false;
        switch (_picturesPrepared)
        {
            case 0: _ = PieceBlockTexture; break;
            case 1: _ = GlowTexture; break;
            case 2: _ = NotFitMark; break;
            case 3: _ = BoardDownArrow; break;
            case 4: _ = DangerZoneIcon; break;
            case 5: _ = FillRowSeperateGradients; _ = FillRowCompleteGradient; break;
            case < 6 + GameplayArt.GlyphCount: BlockGlyph(_picturesPrepared - 6); break;
        }
        if (_picturesPrepared++ < 6 + GameplayArt.GlyphCount) return true;
        for (int i = 0; i < _blockTextures.Length; i++)
        {
            if (i == (int)GameplayArt.OpenSides.All && PieceBlockTexture != null) continue;
            if (_blockTextures[i] != null) continue;
            BlockTexture((GameplayArt.OpenSides)i);
            return true;
        }
        return false;
    }

    /// <summary>Soft diagonal shine used by the feed glow.</summary>
    public Texture GlowTexture { get => _glowTexture ??= _app == null ? null : GameplayArt.CreateGlowTexture(_app); set => _glowTexture = value; }
    /// <summary>Corner radius of board cells as a fraction of the cell size.</summary>
    public float CellCornerFraction { get; set; }
    public Color ScreenTopColor { get; set; }
    public Color ScreenBottomColor { get; set; }
    public Color PanelColor { get; set; }
    public Color AccentColor { get; set; }
    public Color TextColor { get; set; }

    public Color GetColor(TimeColorType type) => type switch
    {
        TimeColorType.casual => _casualTimeColor,
        TimeColorType.alerted => _alertedTimeColor,
        TimeColorType.urgent => _urgentTimeColor,
        TimeColorType.booster => _boosterColor,
        _ => _casualTimeColor,
    };

    /// <summary>A top-level section of the theme file (for example "effects"), if the file had one.</summary>
    public bool TryGetSection(string name, out JsonElement section) => File.TryGetSection(name, out section);

    /// <summary>Reads the theme file; any failure logs one line and falls back to the built-in theme.</summary>
    public static PlatformVisualTheme Load(App app, string path = null) => From(app, ThemeFile.Read(path));

    /// <summary>The built-in theme.</summary>
    public static PlatformVisualTheme CreateDefault(App app) => From(app, ThemeFile.BuiltIn);

    /// <summary>Builds a theme from the text of a theme file.</summary>
    public static PlatformVisualTheme Parse(App app, string json, string source = "theme") => From(app, ThemeFile.Parse(json, source));

    /// <summary>The "gameplay" section of a theme file read once.</summary>
    public static PlatformVisualTheme From(App app, ThemeFile file)
    {
        var theme = new PlatformVisualTheme { File = file };
        theme.Apply(app, file.Section(ThemeFile.GameplaySection), file.Source);
        theme.Effects = EffectsTheme.From(file);
        return theme;
    }

    private void Apply(App app, ThemeReader r, string source)
    {

        _pieceInsideColors = r.Colors("PieceInsideColors", ThemeDefaults.PieceInsideColors, 7);
        _backgroundCheckerColors = r.Colors("BackgroundCheckerColors", ThemeDefaults.BackgroundCheckerColors, 2);
        _slidingRowBackgroundColor = r.Color("SlidingRowsBackgroundColor", ThemeDefaults.SlidingRowsBackgroundColor);
        _fillRowOutlineColor = r.Color("FillRowOutlineColor", ThemeDefaults.FillRowOutlineColor);
        _filledRowFadeInDuration = r.Float("FilledRowFadeInDuration", ThemeDefaults.FilledRowFadeInDuration, 0, 10);
        _filledRowNextBlockDuration = r.Float("FilledRowNextBlockDuration", ThemeDefaults.FilledRowNextBlockDuration, 0, 10);
        _sliderWarningColor = r.Color("SliderWarningColor", ThemeDefaults.SliderWarningColor);
        _initialBlockScale = r.Vector3("InitialBlockScale", ThemeDefaults.InitialBlockScale);
        _slideWarningBlinkDuration = r.Float("SlideWarningBlinkDuration", ThemeDefaults.SlideWarningBlinkDuration, 0, 10);
        _slideDuration = r.Float("SlideDuration", ThemeDefaults.SlideDuration, 0, 10);
        _slideDurationForGameOver = r.Float("SlideDurationForGameOver", ThemeDefaults.SlideDurationForGameOver, 0, 10);
        _delayForFadeoutForGameOver = r.Float("DelayForFadeoutForGameOver", ThemeDefaults.DelayForFadeoutForGameOver, 0, 10);
        _scaleFactorOfIconsInGameOver = r.Float("ScaleFactorOfIconsInGameOver", ThemeDefaults.ScaleFactorOfIconsInGameOver, 0, 20);
        _dangerLocationBlinkPeriod = r.Float("DangerLocationBlinkPeriod", ThemeDefaults.DangerLocationBlinkPeriod, 0.01f, 10);
        _defaultTopRowArrowColor = r.Color("DefaultTopRowArrowColor", ThemeDefaults.DefaultTopRowArrowColor);
        _warningTopRowArrowColor = r.Color("WarningTopRowArrowColor", ThemeDefaults.WarningTopRowArrowColor);
        _casualTimeColor = r.Color("CasualTimeColor", ThemeDefaults.CasualTimeColor);
        _alertedTimeColor = r.Color("AlertedTimeColor", ThemeDefaults.AlertedTimeColor);
        _urgentTimeColor = r.Color("UrgentTimeColor", ThemeDefaults.UrgentTimeColor);
        _boosterColor = r.Color("BoosterColor", ThemeDefaults.BoosterColor);
        CellCornerFraction = r.Float("CellCornerFraction", ThemeDefaults.CellCornerFraction, 0, 0.5f);
        ScreenTopColor = r.Color("ScreenTopColor", ThemeDefaults.ScreenTopColor);
        ScreenBottomColor = r.Color("ScreenBottomColor", ThemeDefaults.ScreenBottomColor);
        PanelColor = r.Color("PanelColor", ThemeDefaults.PanelColor);
        AccentColor = r.Color("AccentColor", ThemeDefaults.AccentColor);
        TextColor = r.Color("TextColor", ThemeDefaults.TextColor);
        NotFitColor = r.Color("NotFitColor", NotFitColor.ToHex());
        FocusRingColor = r.Color("FocusRingColor", FocusRingColor.ToHex());
        FillRowCellMarkColor = r.Color("FillRowCellMarkColor", FillRowCellMarkColor.ToHex());
        FillRowSeparatorColor = r.Color("FillRowSeparatorColor", FillRowSeparatorColor.ToHex());
        FillRowShimmerColor = r.Color("FillRowShimmerColor", FillRowShimmerColor.ToHex());
        FillRowShimmerSeconds = r.Float("FillRowShimmerSeconds", FillRowShimmerSeconds, 0f, 60f);
        NotFitMarkColor = r.Color("NotFitMarkColor", NotFitMarkColor.ToHex());
        BlockGlyphColor = r.Color("BlockGlyphColor", BlockGlyphColor.ToHex());
        BlockGlyphFraction = r.Float("BlockGlyphFraction", BlockGlyphFraction, 0.1f, 1f);
        BoosterSpentColor = r.Color("BoosterSpentColor", BoosterSpentColor);
        DangerIconColor = r.Color("DangerIconColor", DangerIconColor);
        DangerIconMarkColor = r.Color("DangerIconMarkColor", DangerIconMarkColor);

        var block = r.Block("PieceBlock");
        var gradients = r.Gradients("FillRowSeperateGradients", ThemeDefaults.FillRowSeperateGradients, 8);
        var complete = r.Gradient("FillRowCompleteGradient", ThemeDefaults.FillRowCompleteGradient);
        string arrow = r.String("BoardDownArrow", "builtin:arrow");
        string danger = r.String("DangerZoneIcon", "builtin:danger");

        if (app == null) return;
        _app = app;
        _block = block;
        _separateGradients = gradients;
        _completeGradient = complete;
        // A picture file that is not there is told now; the pictures themselves are made when first needed.
        _arrowPicture = PictureSource(arrow, "builtin:arrow", source);
        _dangerPicture = PictureSource(danger, "builtin:danger", source);
    }

    private List<Material> MakeSeparateGradients()
    {
        if (_app == null || _separateGradients == null) return null;
        var list = new List<Material>(_separateGradients.Count);
        for (int i = 0; i < _separateGradients.Count; i++)
            list.Add(GameplayArt.CreateGradientMaterial(_app, "FillRowSeperateGradient " + i, _separateGradients[i], horizontal: true));
        return list;
    }

    // A built-in picture's name, or the full path of a picture file that is there (else the built-in fallback).
    private static string PictureSource(string value, string fallback, string source)
    {
        if (value is "builtin:arrow" or "builtin:danger") return value;
        string path = Path.IsPathRooted(value) ? value : Path.Combine(AppContext.BaseDirectory, "assets", value);
        if (System.IO.File.Exists(path)) return path;
        Log.Warning($"Theme {source}: picture '{value}' not found; using the built-in one.");
        return fallback;
    }

    private Texture MakePicture(string picture) => _app == null ? null : picture switch
    {
        "builtin:arrow" => GameplayArt.CreateDownArrowTexture(_app),
        "builtin:danger" => GameplayArt.CreateDangerIconTexture(_app, DangerIconColor, DangerIconMarkColor),
        _ => _app.LoadTexture(picture),
    };
}

/// <summary>A two-stop gradient with the material's "_Alpha".</summary>
public readonly record struct ThemeGradient(Color From, Color To, float Alpha);

/// <summary>Shape of the generated block picture.</summary>
public readonly record struct ThemeBlock(int Size, float Radius, float Bevel);

/// <summary>The built-in theme; assets/theme.json ships the same values.</summary>
public static class ThemeDefaults
{
    public static readonly string[] PieceInsideColors = { "#E69F00", "#56B4E9", "#009E73", "#F0E442", "#3D8BFF", "#D55E00", "#CC79A7" };
    public static readonly string[] BackgroundCheckerColors = { "#262B4A", "#2D3358" };
    public const string SlidingRowsBackgroundColor = "#8C7BD966";
    public const string FillRowOutlineColor = "#00000080";
    public const float FilledRowFadeInDuration = 0.25f;
    public const float FilledRowNextBlockDuration = 0.05f;
    public const string SliderWarningColor = "#FF5A5F";
    public static readonly Vector3 InitialBlockScale = new(1f, 1f, 1f);
    public const float SlideWarningBlinkDuration = 0.35f;
    public const float SlideDuration = 0.4f;
    public const float SlideDurationForGameOver = 1.2f;
    public const float DelayForFadeoutForGameOver = 0.4f;
    public const float ScaleFactorOfIconsInGameOver = 1.8f;
    public const float DangerLocationBlinkPeriod = 0.8f;
    public const string DefaultTopRowArrowColor = "#A99BE680";
    public const string WarningTopRowArrowColor = "#FFFFFFE6";
    public const string CasualTimeColor = "#F4F4FF";
    public const string AlertedTimeColor = "#FFC857";
    public const string UrgentTimeColor = "#FF5A5F";
    public const string BoosterColor = "#7CF29C";
    public const float CellCornerFraction = 0.14f;
    public const string ScreenTopColor = "#14142B";
    public const string ScreenBottomColor = "#1E1B3A";
    public const string PanelColor = "#1B1F3B";
    public const string AccentColor = "#7C5CFF";
    public const string TextColor = "#F4F4FF";
    public static readonly ThemeBlock PieceBlock = new(128, 0.12f, 0.12f);
    // slices of the whole-row gradient, left to right: a row that has lit up block by block already looks
    // like the bar that replaces it
    public static readonly (string From, string To, float Alpha)[] FillRowSeperateGradients =
    {
        ("#FFE9A8", "#FFDDA0", 1f), ("#FFDDA0", "#FFD197", 1f), ("#FFD197", "#FFC58F", 1f), ("#FFC58F", "#FFBA86", 1f),
        ("#FFBA86", "#FFAE7E", 1f), ("#FFAE7E", "#FFA276", 1f), ("#FFA276", "#FF966D", 1f), ("#FF966D", "#FF8A65", 1f),
    };

    public static readonly (string From, string To, float Alpha) FillRowCompleteGradient = ("#FFE9A8", "#FF8A65", 1f);
}
