using System.Text.Json;
using Zelbrik.Engine.Core;
using Zelbrik.Ui.Tutorial;

namespace Zelbrik.Ui.Theme
{
    /// <summary>Designer values of the screens outside play, read from the "screens" section of theme.json.</summary>
    public sealed class ScreenTheme
    {
        public Color BackgroundTop = Color.FromHex("#14142B");
        public Color BackgroundBottom = Color.FromHex("#1E1B3A");
        public Color Card = Color.FromHex("#262B4A");
        public Color CardEdge = Color.FromHex("#3A4070");
        public Color Dim = Color.FromHex("#0A0A18CC");
        public Color Accent = Color.FromHex("#7C5CFF");
        public Color AccentSoft = Color.FromHex("#4A3D99");
        public Color Secondary = Color.FromHex("#343A66");
        public Color Text = Color.FromHex("#F4F3FF");
        public Color SubText = Color.FromHex("#A9A7D6");
        public Color Gold = Color.FromHex("#FFD166");
        public Color Danger = Color.FromHex("#FF5A5F");
        public Color Good = Color.FromHex("#7CF29C");
        public List<Color> PieceColors = new List<Color>
        {
            Color.FromHex("#E69F00"), Color.FromHex("#56B4E9"), Color.FromHex("#009E73"), Color.FromHex("#F0E442"),
            Color.FromHex("#3D8BFF"), Color.FromHex("#D55E00"), Color.FromHex("#CC79A7"),
        };
        public float ButtonHeight = 150f;
        public float TitleSize = 96f;
        public float HeadingSize = 72f;
        public float BodySize = 48f;
        public float SmallSize = 36f;
        public string PrivacyPolicyUrl = "https://zelbrik.example.org/privacy";
        public string TermsOfServiceUrl = "https://zelbrik.example.org/terms";
        public List<string> TutorialClips = new List<string> { "tutorial/step1.gif", "tutorial/step2.gif", "tutorial/step3.gif", "tutorial/step4.gif", "tutorial/step5.gif" };
        public List<string> ScoringClips = new List<string> { "tutorial/score1.gif", "tutorial/score2.gif", "tutorial/score3.gif" };

        /// <summary>Reads the "screens" object of the theme file; anything missing or broken keeps its default.</summary>
        public static ScreenTheme Load(string themePath)
        {
            var theme = new ScreenTheme();
            try
            {
                if (!File.Exists(themePath))
                {
                    Log.Warning("Theme file not found, screens use built-in defaults: " + themePath);
                    return theme;
                }
                using var doc = JsonDocument.Parse(File.ReadAllText(themePath));
                if (!doc.RootElement.TryGetProperty("screens", out var s) || s.ValueKind != JsonValueKind.Object) return theme;
                foreach (var f in typeof(ScreenTheme).GetFields())
                {
                    if (!s.TryGetProperty(ToKey(f.Name), out var v)) continue;
                    try
                    {
                        if (f.FieldType == typeof(Color) && v.ValueKind == JsonValueKind.String) f.SetValue(theme, Color.FromHex(v.GetString()));
                        else if (f.FieldType == typeof(float) && v.ValueKind == JsonValueKind.Number) f.SetValue(theme, v.GetSingle());
                        else if (f.FieldType == typeof(string) && v.ValueKind == JsonValueKind.String) f.SetValue(theme, v.GetString());
                        else if (f.FieldType == typeof(List<string>) && v.ValueKind == JsonValueKind.Array)
                            f.SetValue(theme, v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()).ToList());
                        else if (f.FieldType == typeof(List<Color>) && v.ValueKind == JsonValueKind.Array)
                            f.SetValue(theme, v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => Color.FromHex(e.GetString())).ToList());
                    }
                    catch (Exception e) when (e is FormatException || e is ArgumentException || e is InvalidOperationException)
                    {
                        Log.Warning("Theme value screens." + ToKey(f.Name) + " is not usable, keeping the default: " + e.Message);
                    }
                }
            }
            catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException)
            {
                Log.Warning("Theme file could not be read, screens use built-in defaults: " + e.Message);
            }
            return theme;
        }

        private static string ToKey(string field) => char.ToLowerInvariant(field[0]) + field.Substring(1);
    }
}
