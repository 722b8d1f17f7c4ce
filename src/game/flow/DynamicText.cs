using Platform.Core;
using Platform.UI;

/// <summary>
/// Puts the characters' names into the text label beside it. It patches once, when it is first
/// switched on (before its start, so a text switched on in the middle of a frame is never drawn
/// with its placeholders); a name given later does not change a text already shown.
/// </summary>
public class DynamicText : Component
{
    bool _patched;

    protected override void OnCreate() => Patch();

    protected override void OnStart() => Patch();

    void Patch()
    {
        if (_patched) return;
        _patched = true;
        PatchText();
    }

    public void PatchText()
    {
        var label = GetComponent<TextLabel>();
        if (label != null) label.text = NatureData.ProcessDynamicText(label.text);
    }
}
