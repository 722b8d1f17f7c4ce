using System.Text;

namespace Nature.App;

using Platform.Core;
using Platform.Storage;

/// <summary>A command line that cannot be used; the message says why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// A small long-option parser: "--name" flags and "--name VALUE" / "--name=VALUE" options,
/// each declared once with its help line and what it does to the settings object.
/// </summary>
public sealed class OptionParser<T> where T : new()
{
    sealed record Option(string name, string? valueName, string help, Action<T, string> apply, bool optional = false);

    readonly List<Option> _options = new();
    readonly Dictionary<string, Option> _byName = new(StringComparer.Ordinal);

    /// <summary>An option without a value.</summary>
    public OptionParser<T> Flag(string name, string help, Action<T> apply)
        => Add(new Option(name, null, help, (o, _) => apply(o)));

    /// <summary>
    /// An option with a value. <paramref name="apply"/> may throw <see cref="FormatException"/>
    /// to reject the value; the message is shown to the player.
    /// </summary>
    public OptionParser<T> Value(string name, string valueName, string help, Action<T, string> apply)
        => Add(new Option(name, valueName, help, apply));

    /// <summary>An option whose value may be left out ("--name", "--name VALUE", "--name=VALUE"); left out, the value is "".</summary>
    public OptionParser<T> OptionalValue(string name, string valueName, string help, Action<T, string> apply)
        => Add(new Option(name, valueName, help, apply, optional: true));

    OptionParser<T> Add(Option option)
    {
        if (!option.name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"options start with '--': {option.name}");
        if (!_byName.TryAdd(option.name, option)) throw new ArgumentException($"the option {option.name} is declared twice");
        _options.Add(option);
        return this;
    }

    public IEnumerable<string> names => _options.Select(o => o.name);

    /// <summary>Reads the arguments into a fresh settings object.</summary>
    public T Parse(IReadOnlyList<string> args)
    {
        var result = new T();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException($"unexpected argument '{arg}'");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!_byName.TryGetValue(name, out var option))
                throw new CommandLineException($"unknown option '{name}'");
            string value;
            if (option.valueName == null)
            {
                if (inline != null) throw new CommandLineException($"{name} takes no value");
                value = "";
            }
            else if (inline != null) value = inline;
            else if (option.optional) value = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            else if (i + 1 < args.Count) value = args[++i];
            else throw new CommandLineException($"{name} needs a value ({option.valueName})");

            try { option.apply(result, value); }
            catch (FormatException e) { throw new CommandLineException($"{name} {value}: {e.Message}"); }
        }
        return result;
    }

    /// <summary>The usage text: a synopsis line and one line per option.</summary>
    public string Usage(string program, string summary)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).Append(" [options]\n");
        sb.Append(summary).Append("\n\noptions:\n");
        var left = _options.Select(o => o.valueName == null ? o.name : o.optional ? $"{o.name} [{o.valueName}]" : o.name + " " + o.valueName).ToList();
        int width = left.Max(l => l.Length) + 2;
        for (int i = 0; i < _options.Count; i++)
            sb.Append("  ").Append(left[i].PadRight(width)).Append(_options[i].help).Append('\n');
        return sb.ToString();
    }
}
