using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

/// <summary>
/// The rewards the player has earned, kept in the saved game under "_reward." and the reward
/// id, so that the characters wear them from then on.
/// </summary>
public static class ClaimedRewards
{
    public const string KEY_PREFIX = "_reward.";

    static readonly EngineSlot<int> _version = new(0);

    /// <summary>Goes up with every reward claimed in this run (wearers look again when it changes).</summary>
    public static int version => _version.value;

    public static bool IsClaimed(string reward) => !string.IsNullOrEmpty(reward) && Store.GetInt(KEY_PREFIX + reward, 0) == 1;

    /// <summary>Keeps <paramref name="reward"/> as earned and saves at once.</summary>
    public static void Claim(string reward)
    {
        if (string.IsNullOrEmpty(reward)) return;
        Store.SetInt(KEY_PREFIX + reward, 1);
        Store.Save();
        _version.value++;
        Log.Info("reward claimed: " + reward);
    }
}
