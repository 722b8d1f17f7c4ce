using Platform.Core;
using Platform.UI;

/// <summary>
/// Puts the characters' names into the text label beside it when it starts. It patches once:
/// a name given later does not change a text already shown.
/// </summary>
public class DynamicText : Component
{
    protected override void OnStart() => PatchText();

    public void PatchText()
    {
        var label = GetComponent<TextLabel>();
        if (label != null) label.text = NatureData.ProcessDynamicText(label.text);
    }
}
