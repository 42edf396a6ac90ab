/*
 * Builds a command through its parameterless constructor, then lets the injector fill its marked
 * fields, so those fields are still unset while the constructor runs.
 */
using Frameloom.Injection;

namespace Frameloom.Commands;

/// <summary>Creates commands and injects them before handing them out; keeps no reference to them.</summary>
public sealed class CommandFactory
{
    private readonly Injector _injector;

    public CommandFactory(Injector injector)
    {
        _injector = injector ?? throw new ArgumentNullException(nameof(injector));
    }

    public T Get<T>() where T : Command, new()
    {
        var command = new T();
        _injector.Inject(command);
        return command;
    }

    public Command Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Command).IsAssignableFrom(type))
            throw new ArgumentException("Trying to get " + type.FullName + " from CommandFactory and it's not a BaseCommand!");
        // An abstract command type passes the check above but throws here, as does one without a
        // public parameterless constructor.
        var command = (Command)Activator.CreateInstance(type)!;
        _injector.Inject(command);
        return command;
    }
}
