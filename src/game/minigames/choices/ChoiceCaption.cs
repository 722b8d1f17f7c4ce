
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>Shows the question of the choices game's current step, with the characters' names in it; bound to its step-start event.</summary>
public class ChoiceCaption : Component
{
    public ChoicesMG? game;
    public TextLabel? label;
    /// <summary>One line per step.</summary>
    public string[] lines = Array.Empty<string>();

    public void ShowCurrent()
    {
        if (game == null || label == null) return;
        int step = game.GetCurrentStep();
        label.text = step >= 0 && step < lines.Length ? NatureData.ProcessDynamicText(lines[step]) : "";
    }
}
