using System.Collections;
using Frameloom.Injection;
using Frameloom.Scenes;
using Frameloom.Utils;
using Kalvoren.Engine;

namespace Frameloom.Commands;

/// <summary>
/// Loads the scene named after <typeparamref name="TSceneRoot"/> (the type name without "Root"),
/// then injects and post-constructs the root that registered itself while the scene was built.
/// </summary>
public class LoadScene<TSceneRoot> : AsyncCommand where TSceneRoot : SceneRoot
{
    public const string SceneRootSuffix = "Root";

    [Inject] public Injector? Injector;

    /// <summary>The loaded scene's root once the load has completed; none before and after a failed load.</summary>
    public TSceneRoot? LoadedSceneRoot { get; private set; }

    public TaskHandle ExecuteAsync(LoadSceneMode mode) => StartTask(Run(mode));

    public IEnumerator Run(LoadSceneMode mode)
    {
        var sceneName = GetTargetSceneName();
        if (SceneManager.GetSceneByName(sceneName).IsLoaded)
        {
            Log.Error("A scene with the sceneRoot type '" + typeof(TSceneRoot).FullName + "' are already registered. The new one is canceled.");
            yield break;
        }

        yield return SceneManager.LoadSceneAsync(sceneName, mode);

        var root = SceneRoot.GetInstance<TSceneRoot>()
            ?? throw new InvalidOperationException("LoadedSceneRoot was null for " + typeof(TSceneRoot).FullName);
        LoadedSceneRoot = root;
        if (Injector == null)
            throw new InvalidOperationException(GetType().Name + " has no injector; was it obtained from the CommandFactory?");
        Injector.Inject(root);
        root.OnPostConstruct();
    }

    /// <summary>The root type's short name with the suffix's length cut off (whether or not it ends with it).</summary>
    public static string GetTargetSceneName()
    {
        var name = typeof(TSceneRoot).Name;
        return name.Substring(0, Math.Max(0, name.Length - SceneRootSuffix.Length));
    }
}
