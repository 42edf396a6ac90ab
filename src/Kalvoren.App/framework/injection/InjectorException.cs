namespace Frameloom.Injection;

/// <summary>A look-up that no injector of the chain could answer.</summary>
public sealed class InjectorException : Exception
{
    public InjectorException(string message) : base(message)
    {
    }
}
