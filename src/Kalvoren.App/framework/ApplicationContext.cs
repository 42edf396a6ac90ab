using Frameloom.Injection;

namespace Frameloom;

/// <summary>The application-wide context; its injector is the root of all injectors.</summary>
public sealed class ApplicationContext : Context
{
    public ApplicationContext(Context? parent) : base(parent)
    {
    }
}
