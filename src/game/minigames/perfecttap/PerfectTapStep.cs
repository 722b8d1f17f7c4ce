
namespace Vorn.MiniGames;

using Platform.Core;

/// <summary>
/// One round of the tap game: an intro, the cut-scene that plays while the player waits for the
/// moment (it carries the state markers), whether a tap stops it, and the outcome cut-scene of
/// each judged state.
/// </summary>
public class PerfectTapStep
{
    public SceneObject? cutSceneIntro;
    public SceneObject? cutSceneStart;
    public bool stopStartOnTap;
    public SceneObject? cutSceneTapPerfect;
    public SceneObject? cutSceneTapOkShort;
    public SceneObject? cutSceneTapOkLong;
    public SceneObject? cutSceneTapFailShort;
    public SceneObject? cutSceneTapFailLong;
}
