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
        /// <summary>The painted icons: their ink, the soft glow, and the new-best badge's disc, ring and star.</summary>
        public Color IconInk = Color.FromHex("#FFFFFF");
        public Color IconGlow = Color.FromHex("#FFFFFF");
        public Color BadgeDisc = Color.FromHex("#FFD166");
        public Color BadgeRing = Color.FromHex("#FFF1C7");
        public Color BadgeStar = Color.FromHex("#FFF8E6");
        /// <summary>Text on the gold new-best badge.</summary>
        public Color BadgeText = Color.FromHex("#5A3A00");
        /// <summary>The two board cell colours of the tutorial's stand-in pictures.</summary>
        public List<Color> PlaceholderCells = new List<Color> { Color.FromHex("#262B4A"), Color.FromHex("#2D3358") };
        public List<Color> PieceColors = new List<Color>
        {
            Color.FromHex("#E69F00"), Color.FromHex("#56B4E9"), Color.FromHex("#009E73"), Color.FromHex("#F0E442"),
            Color.FromHex("#3D8BFF"), Color.FromHex("#D55E00"), Color.FromHex("#CC79A7"),
        };
        public float HeadingSize = 72f;
        public float BodySize = 48f;
        public float SmallSize = 36f;
        public string PrivacyPolicyUrl = "https://zelbrik.example.org/privacy";
        public string TermsOfServiceUrl = "https://zelbrik.example.org/terms";
        public List<string> TutorialClips = new List<string> { "tutorial/step1.gif", "tutorial/step2.gif", "tutorial/step3.gif", "tutorial/step4.gif", "tutorial/step5.gif" };
        public List<string> ScoringClips = new List<string> { "tutorial/score1.gif", "tutorial/score2.gif", "tutorial/score3.gif" };

        /// <summary>Reads the "screens" section of a theme file; anything missing or broken keeps its default and logs one line.</summary>
        public static ScreenTheme Load(string themePath) => From(ThemeFile.Read(themePath));

        /// <summary>The "screens" section of a theme file read once.</summary>
        public static ScreenTheme From(ThemeFile file)
        {
            var theme = new ScreenTheme();
            var section = file.Section(ThemeFile.ScreensSection);
            section.ReadFields(theme);
            theme.Validate(section);
            return theme;
        }

        // A size that is not positive, too few piece colours or an address that is not a web page go back to the defaults.
        private void Validate(ThemeReader section)
        {
            var defaults = new ScreenTheme();
            foreach (var f in typeof(ScreenTheme).GetFields())
            {
                if (f.FieldType == typeof(float) && !((float)f.GetValue(this) > 0f))
                {
                    section.Bad(f.Name, "must be above zero");
                    f.SetValue(this, f.GetValue(defaults));
                }
            }
            if (PieceColors.Count < 7)
            {
                section.Bad(nameof(PieceColors), "must be a list of at least 7 colours");
                PieceColors = defaults.PieceColors;
            }
            if (PlaceholderCells.Count < 2)
            {
                section.Bad(nameof(PlaceholderCells), "must be a list of at least 2 colours");
                PlaceholderCells = defaults.PlaceholderCells;
            }
            // The settings screen opens these in the system's browser: only web addresses.
            if (!IsWebAddress(PrivacyPolicyUrl))
            {
                section.Bad(nameof(PrivacyPolicyUrl), "must be an http or https address");
                PrivacyPolicyUrl = defaults.PrivacyPolicyUrl;
            }
            if (!IsWebAddress(TermsOfServiceUrl))
            {
                section.Bad(nameof(TermsOfServiceUrl), "must be an http or https address");
                TermsOfServiceUrl = defaults.TermsOfServiceUrl;
            }
        }

        private static bool IsWebAddress(string text) =>
            Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
    }
}
