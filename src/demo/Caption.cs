
namespace Nature.Demo;

using Platform.Core;
using Platform.Rendering;

/// <summary>A line of text that action lists and event lists can change by name ("Say").</summary>
public class Caption : Component
{
    public void Say(string text)
    {
        if (GetComponent<ScreenLabel>() is { } label) label.text = text;
    }
}
