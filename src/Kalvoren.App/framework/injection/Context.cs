namespace Frameloom.Injection;

/// <summary>Owns one injector; a context made inside another resolves through its parent's injector.</summary>
public class Context
{
    public readonly Injector Injector;

    public Context(Context? parent)
    {
        Injector = new Injector(parent?.Injector);
    }
}
