using System.Collections;
using Frameloom.Commands;
using Frameloom.Injection;
using Frameloom.Scenes;
using Frameloom.Utils;

namespace Frameloom;

/// <summary>
/// The root of the scene "Application": owns the application-wide context and the command
/// factory, and runs the concrete application's bindings and load process.
/// </summary>
public abstract class BaseApplication : SceneRoot
{
    /// <summary>Authored; on the application's node or below it, so that it survives scene loads with it.</summary>
    public TaskRunner? _taskRunner;

    private ApplicationContext? _context;

    /// <summary>The application injector once <see cref="Setup"/> has run.</summary>
    public Injector? Injector => _context?.Injector;

    /// <summary>Binds and injects in this frame; returns the load process, not yet started.</summary>
    public IEnumerator Setup()
    {
        Node.MarkPersistent();
        _context = new ApplicationContext(null);
        BindApplicationInternal(_context.Injector);
        BindApplication(_context.Injector);
        InjectApplication();
        return LoadProcess();
    }

    public void Inject(object obj) => RequireContext().Injector.Inject(obj);

    protected void BindApplicationInternal(Injector injector)
    {
        CommandFactory = new CommandFactory(injector);
        injector.Bind(CommandFactory);
        injector.Bind(_taskRunner);
    }

    protected void InjectApplication()
    {
        var injector = RequireContext().Injector;
        injector.PostBindings();
        injector.Inject(this);
    }

    /// <summary>Starts loading the first real scene.</summary>
    public abstract void LoadInitialScene();

    /// <summary>Binds the application's own services.</summary>
    public abstract void BindApplication(Injector injector);

    public abstract IEnumerator LoadProcess();

    private ApplicationContext RequireContext() =>
        _context ?? throw new InvalidOperationException(GetType().Name + " has not been set up yet.");
}
