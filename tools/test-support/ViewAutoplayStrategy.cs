namespace Nature.TestSupport;

using Platform.Core;

/// <summary>
/// How the autoplayer answers one kind of overlay view that is a step of the story (a chat, a
/// reward offer). It looks at the view and touches the screen through the
/// <see cref="AutoplayContext"/>, never by calling the view. Mark the class with
/// <see cref="PlaysViewAttribute"/> to register it for a component type that sits on the view's
/// object; the autoplayer makes one instance per run.
/// </summary>
public abstract class ViewAutoplayStrategy
{
    /// <summary>One frame while the view is up; <paramref name="view"/> is the component the strategy is registered for.</summary>
    public abstract void Play(Component view, AutoplayContext context);
}

/// <summary>Registers a <see cref="ViewAutoplayStrategy"/> for a component type on a view (and the types derived from it).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class PlaysViewAttribute : Attribute
{
    public PlaysViewAttribute(Type view) => this.view = view;

    public Type view { get; }
}
