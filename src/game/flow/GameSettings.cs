namespace Nature.Flow;

using Platform.Audio;
using Platform.Haptics;
using Platform.Storage;
using Vorn.MiniGames;

/// <summary>
/// The player's settings from the pause menu, kept in the save: sound and vibration, both on
/// until switched off. They reach the mini-game container's switches for game sounds and
/// haptics, the listener's volume (every sound of the game) and the haptics of the buttons.
/// </summary>
public static class GameSettings
{
    public const string KEY_SOUND = "settings_sound";
    public const string KEY_VIBRATION = "settings_vibration";

    public static bool soundOn => Store.GetInt(KEY_SOUND, 1) != 0;
    public static bool vibrationOn => Store.GetInt(KEY_VIBRATION, 1) != 0;

    public static void SetSound(bool on)
    {
        Store.SetInt(KEY_SOUND, on ? 1 : 0);
        Store.Save();
        Apply();
    }

    public static void SetVibration(bool on)
    {
        Store.SetInt(KEY_VIBRATION, on ? 1 : 0);
        Store.Save();
        Apply();
    }

    /// <summary>Hands the saved settings to everything that plays sounds and haptics.</summary>
    public static void Apply()
    {
        bool sound = soundOn, vibration = vibrationOn;
        MiniGameContainer.audioEnabled = sound;
        MiniGameContainer.vibrationsEnabled = vibration;
        AudioListener.volume = sound ? 1f : 0f;
        Haptics.enabled = vibration;
    }
}
