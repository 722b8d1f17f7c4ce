namespace Platform.Content;

/// <summary>
/// A setting the content must give: a component or record whose file leaves it out (or leaves
/// it empty) does not load, and the error names the file and the line of the component.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}
