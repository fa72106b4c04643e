using System.Globalization;
using Zelbrik.Engine.Components;
using Zelbrik.Engine.Core;

namespace Zelbrik.Ui.Menus
{
    /// <summary>The pictures of the music and sound toggles, and which one a toggle shows.</summary>
    public static class MuteIcons
    {
        /// <summary>The four pictures of the two toggles, in the order music muted, music, sound muted, sound.</summary>
        public static (Texture MusicMuted, Texture Music, Texture SfxMuted, Texture Sfx) Load(Zelbrik.Ui.Kit.Icons icons) =>
            (icons.Get("music_muted"), icons.Get("music"), icons.Get("sound_muted"), icons.Get("sound"));

        public static void Show(Image icon, bool muted, Texture mutedPicture, Texture notMutedPicture)
        {
            if (icon == null) return;
            icon.Texture = muted ? mutedPicture : notMutedPicture;
            icon.Color = muted ? new Color(1f, 1f, 1f, 0.55f) : Color.White;
        }
    }
}
