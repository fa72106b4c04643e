using System.Globalization;
using System.Reflection;
using System.Text.Json;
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
        public const string SectionName = "effects";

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

        public static EffectsTheme Defaults() => new EffectsTheme();

        /// <summary>Loads the "effects" object of a theme file; defaults when the file or the object is missing or broken.</summary>
        public static EffectsTheme Load(string themePath)
        {
            if (string.IsNullOrEmpty(themePath) || !File.Exists(themePath))
            {
                Log.Warning($"effects theme: {themePath ?? "(no path)"} not found, using built-in effects values");
                return Defaults();
            }
            try
            {
                return FromJson(File.ReadAllText(themePath));
            }
            catch (IOException e)
            {
                Log.Error($"effects theme: cannot read {themePath} ({e.Message}), using built-in effects values");
                return Defaults();
            }
        }

        /// <summary>Parses a whole theme document and applies its "effects" object over the defaults.</summary>
        public static EffectsTheme FromJson(string json)
        {
            var theme = Defaults();
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException e)
            {
                Log.Error($"effects theme: theme file does not parse ({e.Message}), using built-in effects values");
                return theme;
            }
            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object
                    || !document.RootElement.TryGetProperty(SectionName, out var section))
                {
                    return theme;
                }
                return FromSection(section);
            }
        }

        /// <summary>The effects values of a loaded visual theme (its "effects" object), over the defaults.</summary>
        public static EffectsTheme FromTheme(PlatformVisualTheme visualTheme) =>
            visualTheme != null && visualTheme.TryGetSection(SectionName, out var section) ? FromSection(section) : Defaults();

        /// <summary>Applies one "effects" object over the defaults.</summary>
        public static EffectsTheme FromSection(JsonElement section)
        {
            var theme = Defaults();
            if (section.ValueKind != JsonValueKind.Object)
            {
                Log.Error("effects theme: \"effects\" is not an object, using built-in effects values");
                return theme;
            }
            foreach (var property in section.EnumerateObject())
            {
                theme.Apply(property);
            }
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

        private void Apply(JsonProperty property)
        {
            var field = typeof(EffectsTheme).GetField(ToPascal(property.Name), BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (field == null)
            {
                Log.Warning($"effects theme: unknown key \"{property.Name}\" ignored");
                return;
            }
            if (TryRead(field.FieldType, property.Value, out object value))
            {
                field.SetValue(this, value);
            }
            else
            {
                Log.Error($"effects theme: bad value for \"{property.Name}\", keeping {Describe(field.GetValue(this))}");
            }
        }

        private static bool TryRead(Type type, JsonElement element, out object value)
        {
            value = null;
            if (type == typeof(float))
            {
                if (element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out double d) && double.IsFinite(d))
                {
                    value = (float)d;
                    return true;
                }
                return false;
            }
            if (type == typeof(int))
            {
                if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int i))
                {
                    value = i;
                    return true;
                }
                return false;
            }
            if (type == typeof(Color))
            {
                if (TryReadColor(element, out var color))
                {
                    value = color;
                    return true;
                }
                return false;
            }
            if (type == typeof(Color[]))
            {
                if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() == 0)
                {
                    return false;
                }
                var colors = new Color[element.GetArrayLength()];
                int n = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (!TryReadColor(item, out colors[n++]))
                    {
                        return false;
                    }
                }
                value = colors;
                return true;
            }
            return false;
        }

        private static bool TryReadColor(JsonElement element, out Color color)
        {
            color = Color.White;
            if (element.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            string text = element.GetString();
            if (text == null || text.Length is not (7 or 9) || text[0] != '#')
            {
                return false;
            }
            for (int i = 1; i < text.Length; i++)
            {
                if (!Uri.IsHexDigit(text[i]))
                {
                    return false;
                }
            }
            color = Color.FromHex(text);
            return true;
        }

        // "scoreLabelColor" and "ScoreLabelColor" both name the field ScoreLabelColor.
        private static string ToPascal(string key) =>
            string.IsNullOrEmpty(key) ? key : char.ToUpper(key[0], CultureInfo.InvariantCulture) + key.Substring(1);

        private static string Describe(object value) => value switch
        {
            Color c => c.ToHex(),
            Color[] list => $"{list.Length} colours",
            float f => f.ToString(CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture),
        };
    }
}
