
namespace Nature.Demo;

using Platform.Content;

/// <summary>
/// A demo's step script (resources/Scripts/NAME.yaml of the demo content): what a visual test of
/// the demo does and checks, step by step. It runs headless in the tests and can be watched in
/// the window (<c>nature --demo NAME --script</c>).
/// </summary>
/// <example>
/// steps:
///   - {type: Run, seconds: 1}
///   - {type: Tap, target: Play}
///   - {type: Expect, log: "haptic: Selection"}
///   - {type: WaitFor, object: Counter, component: TextLabel, member: text, is: "1 / 3", within: 5}
/// </example>
public sealed class DemoScript : YamlAsset
{
    /// <summary>Where the scripts are, under the resources of the demo content.</summary>
    public const string Folder = "Scripts/";

    /// <summary>Warnings and errors in the log fail the script unless it allows them.</summary>
    public bool allowWarnings;
    public List<ScriptStep> steps = new();

    protected override void OnLoaded()
    {
        if (steps.Count == 0) throw new FormatException("a script needs at least one step");
        foreach (var step in steps)
        {
            var problem = step.Problem();
            if (problem != null) throw Invalid(step, problem);
        }
    }
}
