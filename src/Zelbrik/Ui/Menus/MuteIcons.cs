using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Menus
{
    /// <summary>Shows the muted or not-muted picture of a toggle.</summary>
    public static class MuteIcons
    {
        public static void Show(Image icon, bool muted, Texture mutedPicture, Texture notMutedPicture)
        {
            if (icon == null) return;
            icon.Texture = muted ? mutedPicture : notMutedPicture;
            icon.Color = muted ? new Color(1f, 1f, 1f, 0.55f) : Color.White;
        }
    }
}
