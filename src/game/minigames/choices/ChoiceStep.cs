
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// One question of the choices game: its scenery, the right answer, the icon of each option
/// (an option without an icon is hidden for this step), an idle cut-scene that plays until the
/// player picks, a cut-scene per option, and how long the question is shown before the options.
/// </summary>
public class ChoiceStep
{
    public enum OptionChoice
    {
        None = 0,
        A = 1,
        B = 2,
        C = 3,
    }

    /// <summary>Scenery of the step: active only while the step is current.</summary>
    public SceneObject? rootStepAssets;
    public OptionChoice correct = OptionChoice.A;
    public Sprite? optionA;
    public Sprite? optionB;
    public Sprite? optionC;
    /// <summary>Played when the step starts, stopped when an option is picked.</summary>
    public SceneObject? cutSceneIdle;
    public SceneObject? cutSceneA;
    public SceneObject? cutSceneB;
    public SceneObject? cutSceneC;
    /// <summary>Seconds between the start of the step and the appearance of the options.</summary>
    public float timeBeforeOptions;

    public Sprite? Icon(OptionChoice option) => option switch
    {
        OptionChoice.A => optionA,
        OptionChoice.B => optionB,
        OptionChoice.C => optionC,
        _ => null,
    };

    public SceneObject? CutScene(OptionChoice option) => option switch
    {
        OptionChoice.A => cutSceneA,
        OptionChoice.B => cutSceneB,
        OptionChoice.C => cutSceneC,
        _ => null,
    };
}
