/*
 * Gives callers one spelling for each text they ask LocalizationService.GetValue for. A constant's
 * value has to match a key in the loaded table, so change the two together. A mismatch raises no
 * error: GetValue returns the key it was given, and a screen would show "pause_title" instead of
 * the heading. The constants carry no text themselves, so wording and line breaks are changed in
 * the table only.
 */
namespace Zelbrik.Services;

/// <summary>Keys of the localization table.</summary>
public static class LocalizationKeys
{
    public const string KEY_PAUSE_TITLE = "pause_title";
    public const string KEY_SETTINGS_TITLE = "settings_title";
    public const string KEY_SETTINGS_VERSION = "settings_version";
    public const string KEY_TUTORIAL_TAP_TO_CONTINUE = "tutorial_tap_to_continue";
    public const string KEY_SETTINGS_MUSIC = "settings_music";
    public const string KEY_SETTINGS_SOUND_EFFECTS = "settings_sound_effects";
    public const string KEY_SETTINGS_PRIVACY_POLICY = "settings_privacy_policy";
    public const string KEY_SETTINGS_TERMS_OF_SERVICE = "settings_terms_of_service";
    public const string KEY_PAUSE_RESUME = "pause_resume";
    public const string KEY_PAUSE_END_ROUND = "pause_end_round";
    public const string KEY_QUIT_TITLE = "quit_title";
    public const string KEY_QUIT_MESSAGE = "quit_message";
    public const string KEY_QUIT_YES = "quit_yes";
    public const string KEY_QUIT_NO = "quit_no";
    public const string KEY_MAIN_MENU_PLAY = "main_menu_play";
    public const string KEY_MAIN_MENU_BEST_SCORE = "main_menu_best_score";
    public const string KEY_GAME_OVER_TITLE = "game_over_title";
    public const string KEY_GAME_OVER_SUBMIT = "game_over_submit";
    public const string KEY_GAME_OVER_NEW_HIGH_SCORE = "game_over_new_high_score";
    public const string KEY_LOADING = "loading";
}
