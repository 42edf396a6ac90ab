namespace Kalvoren.Engine;

/// <summary>
/// A node of a scene: a name, tag and layer, an activation flag, a <see cref="Transform"/> and a
/// list of components. New root nodes go to the scene being built, else to the active scene.
/// </summary>
public sealed class SceneNode : EngineObject
{
    private string name;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    internal readonly List<Component> components = new();
    internal int renderHookCount; // live components whose type overrides a render hook
    internal Scene? scene;
    internal readonly World World;

    public SceneNode(string name = "Node") : this(name, null) { }

    public SceneNode(string name, Transform? parent)
    {
        World = World.Current ?? throw new InvalidOperationException("Scene nodes need a running world (World.Current).");
        this.name = name;
        var t = new Transform();
        Transform = t;
        t.node = this;
        components.Add(t);
        if (parent != null)
        {
            scene = parent.Node.scene;
            t.parent = parent;
            parent.children.Add(t);
            activeInHierarchy = parent.Node.activeInHierarchy;
        }
        else
        {
            scene = World.Scenes.SceneForNewRoot();
            scene.roots.Add(this);
            activeInHierarchy = true;
        }
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && alive;
    public Scene? Scene => scene;
    public bool IsPersistent => scene != null && scene == World.Scenes.PersistentScene;
    public SceneNode? Parent => Transform.parent?.Node;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => Transform.parent == null ? name : Transform.parent.Node.Path + "/" + name;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (!alive || activeSelf == value) return;
        activeSelf = value;
        World.UpdateActivation(this);
    }

    /// <summary>Adds a component. On an active node it wakes and enables at once (unless a scene or
    /// template is being built, which wakes everything when it is complete).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) =>
        AddComponent((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}")));

    private Component AddComponent(Component component)
    {
        if (!alive) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed node '{name}'.");
        component.node = this;
        if (component is Transform replacement)
        {
            // Asking again for the transform kind the node already has gives the one it has.
            if (replacement.GetType().IsInstanceOfType(Transform)) return Transform;
            // A node has one transform; a more specific one (a rect transform) takes the old one's place.
            var old = Transform;
            replacement.TakeOver(old);
            components[0] = replacement;
            Transform = replacement;
            old.alive = false;
            World.RegisterComponent(replacement);
            return replacement;
        }
        components.Add(component);
        World.RegisterComponent(component);
        if (ActiveInHierarchy) World.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c.alive && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (c.alive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c.alive && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var c = child.Node.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!alive || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in components)
            if (c.alive && c is T t) into.Add(t);
        // Nothing here runs code that could change the children: no copy of the list (one per
        // node made a search of the main scene allocate some 8000 arrays).
        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
            children[i].Node.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in this subtree, depth first (as <see cref="CollectInChildren{T}"/> would list it first).</summary>
    internal T? FirstInChildren<T>(bool includeInactive) where T : class
    {
        if (!alive || (!includeInactive && !ActiveInHierarchy)) return null;
        foreach (var c in components)
            if (c.alive && c is T t) return t;
        var children = Transform.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Node.FirstInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Keeps the node's root alive across single-mode scene loads.</summary>
    public void MarkPersistent() => World.Scenes.MarkPersistent(this);

    /// <summary>The first active node with this name in the loaded scenes.</summary>
    public static SceneNode? Find(string name)
    {
        foreach (var node in World.RequireCurrent.Scenes.AllNodes(includeInactive: false))
            if (node.name == name) return node;
        return null;
    }

    /// <summary>The first active node with this tag in the loaded scenes.</summary>
    public static SceneNode? FindWithTag(string tag)
    {
        foreach (var node in World.RequireCurrent.Scenes.AllNodes(includeInactive: false))
            if (node.Tag == tag) return node;
        return null;
    }

    public static SceneNode[] FindNodesWithTag(string tag) =>
        World.RequireCurrent.Scenes.AllNodes(includeInactive: false).Where(n => n.Tag == tag).ToArray();

    /// <summary>Live components of a type in every loaded scene (active ones unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in World.RequireCurrent.Scenes.AllRoots())
            root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.RequireCurrent.Scenes.AllRoots())
            if (root.FirstInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal bool ComputeActiveInHierarchy() => activeSelf && (Parent == null || Parent.activeInHierarchy);

    internal bool CachedActive { get => activeInHierarchy; set => activeInHierarchy = value; }

    // Called by Transform.SetParent before the hierarchy lists change.
    internal void Reparent(SceneNode? newParent)
    {
        if (newParent == null)
        {
            if (Transform.parent != null)
            {
                scene = World.Scenes.SceneForNewRoot(scene);
                scene.roots.Add(this);
            }
        }
        else
        {
            if (Transform.parent == null) scene?.roots.Remove(this);
            SetSceneRecursive(newParent.scene);
        }
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var child in Transform.children) child.Node.SetSceneRecursive(s);
    }

    internal void OnParentChanged() => World.UpdateActivation(this, moved: true);

    internal int RootIndex() => scene?.roots.IndexOf(this) ?? 0;

    internal void SetRootIndex(int index)
    {
        if (scene == null) return;
        scene.roots.Remove(this);
        scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), this);
    }

    internal override void DestroyNow() => World.DestroyNode(this);
}
