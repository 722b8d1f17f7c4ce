using System.Runtime.CompilerServices;

namespace Platform.Actions;

using Platform.Content;

/// <summary>Teaches the content loader task parameters as soon as the engine's code loads.</summary>
internal static class ActionsContent
{
#pragma warning disable CA2255 // the kinds must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
        // {variable: name} names a blackboard variable; anything else is the parameter's fixed value.
        => ContentKinds.RegisterValue(static t => typeof(ITaskParameter).IsAssignableFrom(t) && !t.IsAbstract, "a fixed value or {variable: name}", static (v, t) =>
        {
            var p = (ITaskParameter)Activator.CreateInstance(t)!;
            if (v.TrySingleEntry("variable", out var name))
                p.SetVariable(name.text ?? throw name.Error("expected a blackboard variable name"));
            else
                p.SetFixed(v.Read(p.valueType));
            return p;
        });
}
