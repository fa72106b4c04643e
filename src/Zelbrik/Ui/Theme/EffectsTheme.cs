using System.Globalization;
using System.Reflection;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Theme
{
    /// <summary>
    /// Designer values of the gameplay effects, read from the "effects" object of assets/theme.json.
    /// Every value has a built-in default; a missing file, a missing key or a bad value keeps the default
    /// and logs one line.
    /// </summary>
    public sealed class EffectsTheme
    {
        public const string SectionName = ThemeFile.EffectsSection;

        // Score labels.
        public Color ScoreLabelColor = Color.FromHex("#FFD166");
        /// <summary>The rounded badge behind each label; fully clear for none.</summary>
        public Color ScoreLabelBadgeColor = Color.FromHex("#14142BB8");
        public float ScoreLabelMinFont = 64f;
        public float ScoreLabelMaxFont = 128f;
        public int ScoreLabelMinScore = 10;
        public int ScoreLabelMaxScore = 600;
        public float ScoreLabelTimeDelay = 0.15f;
        public float ScoreLabelScaleUp = 1.35f;
        public float ScoreLabelWidth = 420f;
        public float ScoreLabelHeight = 160f;

        // Row-clear indicator glow and its burst.
        public Color RowClearGlowColor = Color.FromHex("#FFD166");
        public float RowClearGlowHeight = 110f;
        public Color[] RowClearParticleColors =
        {
            Color.FromHex("#E69F00"), Color.FromHex("#56B4E9"), Color.FromHex("#009E73"), Color.FromHex("#F0E442"),
            Color.FromHex("#3D8BFF"), Color.FromHex("#D55E00"), Color.FromHex("#CC79A7"),
        };
        public int RowClearParticleBurst = 40;
        public float RowClearParticleLifetime = 0.8f;

        // Countdown: 3, 2, 1, GO.
        public float CountdownStepSeconds = 1f; // in step with the countdown sound: beeps at 0, 1, 2 s and "go" at 3 s
        public float CountdownGoSeconds = 0.7f;
        public float CountdownFontSize = 320f;
        public float CountdownPopFrom = 0.35f;
        public float CountdownPopSeconds = 0.35f;
        public float CountdownFadeSeconds = 0.2f;
        public Color[] CountdownColors =
        {
            Color.FromHex("#FFD166"), Color.FromHex("#56B4E9"), Color.FromHex("#CC79A7"), Color.FromHex("#7CF29C"),
        };
        public Color CountdownShadowColor = Color.FromHex("#0B0B1ACC");

        // Booster shine on a fresh feed piece.
        public Color GlowerColor = Color.FromHex("#FFFFFFC8");
        public float GlowerBandFraction = 0.45f;

        // Call-outs of a double, a triple and of rows pushed off: larger and longer the bigger the event.
        public Color CalloutColor = Color.FromHex("#7CF29C");
        public Color CalloutShadowColor = Color.FromHex("#0B0B1ACC");
        public float CalloutFontSize = 120f;
        public float CalloutFontStep = 28f;
        public float CalloutSeconds = 1.1f;
        public float CalloutSecondsStep = 0.2f;

        public static EffectsTheme Defaults() => new EffectsTheme();

        /// <summary>Loads the "effects" section of a theme file; defaults when the file or the section is missing or broken.</summary>
        public static EffectsTheme Load(string themePath) => From(ThemeFile.Read(themePath));

        /// <summary>Parses a whole theme document and applies its "effects" section over the defaults.</summary>
        public static EffectsTheme FromJson(string json) => From(ThemeFile.Parse(json));

        /// <summary>The effects values of a loaded visual theme (the "effects" section of its file), over the defaults.</summary>
        public static EffectsTheme FromTheme(PlatformVisualTheme visualTheme) => visualTheme?.Effects ?? Defaults();

        /// <summary>The "effects" section of a theme file read once, over the defaults.</summary>
        public static EffectsTheme From(ThemeFile file)
        {
            var theme = Defaults();
            file.Section(SectionName).ReadFields(theme);
            theme.Validate();
            return theme;
        }

        // Values that would break the effects (a font range of no width, times below zero) go back to the defaults.
        private void Validate()
        {
            var defaults = Defaults();
            if (ScoreLabelMinScore >= ScoreLabelMaxScore)
            {
                Log.Error($"effects theme: ScoreLabelMinScore ({ScoreLabelMinScore}) must be below ScoreLabelMaxScore ({ScoreLabelMaxScore}), using {defaults.ScoreLabelMinScore} and {defaults.ScoreLabelMaxScore}");
                ScoreLabelMinScore = defaults.ScoreLabelMinScore;
                ScoreLabelMaxScore = defaults.ScoreLabelMaxScore;
            }
            foreach (var field in typeof(EffectsTheme).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType == typeof(float) && (float)field.GetValue(this) < 0f)
                {
                    Log.Error($"effects theme: {field.Name} must not be negative, using {Describe(field.GetValue(defaults))}");
                    field.SetValue(this, field.GetValue(defaults));
                }
            }
            if (CountdownStepSeconds <= 0f)
            {
                Log.Error($"effects theme: CountdownStepSeconds must be above zero, using {defaults.CountdownStepSeconds}");
                CountdownStepSeconds = defaults.CountdownStepSeconds;
            }
        }

        private static string Describe(object value) => value switch
        {
            Color c => c.ToHex(),
            Color[] list => $"{list.Length} colours",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture),
        };
    }
}
