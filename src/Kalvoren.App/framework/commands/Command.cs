namespace Frameloom.Commands;

/// <summary>Base of every command that the <see cref="CommandFactory"/> hands out.</summary>
public class Command
{
}
