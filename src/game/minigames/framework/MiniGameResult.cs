
namespace Vorn.MiniGames;

using Platform.Core;

/// <summary>How one run of a mini-game ended.</summary>
public class MiniGameResult
{
    /// <summary>The outcome; the numbers equal those of a flow task's level result.</summary>
    public enum LevelResult
    {
        None = 0,
        Succeed = 1,
        Fail = 2,
        Skip = 3,
        GiveUp = 4,
        Abort = 5,
    }

    public string miniGameId = "";
    public LevelResult levelResult;
    /// <summary>True exactly when <see cref="levelResult"/> is Succeed.</summary>
    public bool succeeded;
    public double score;
    /// <summary>Where a retried level starts again (its "_progress" parameter).</summary>
    public int progress;
    /// <summary>Mini-game specific; -1 where a mini-game has nothing to report.</summary>
    public int customInt;
    public string customString = "";
    public SceneObject? customGameObject;

    public override string ToString() => $"{levelResult} (score {score}, progress {progress})";
}
