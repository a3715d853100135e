namespace Stumpvale.Platform;

/// <summary>A named, tagged object of a scene with a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";
    /// <summary>Scenery that never moves and never changes its look while the scene lives: a software renderer draws it
    /// once per camera place into a picture it reuses. A change is still seen (the picture is made again), at a cost.</summary>
    public bool isStatic;
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    internal bool IsMarkedDestroyed;
    /// <summary>Destroyed and gone from the engine at the end of its frame.</summary>
    internal bool IsGone;
    internal bool SurvivesLoad;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        var engine = Engine.Current;
        scene = engine.SceneForNewObjects;
        engine.Register(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public IReadOnlyList<Component> Components => _components;
    public bool activeSelf => _activeSelf;

    // The frame loops ask this of every component every frame; walking the parents each time cost more than
    // the hooks themselves. Any change of activity, parent or destruction anywhere bumps one version, and each
    // object recomputes once when it next is asked.
    static int _hierarchyVersion = 1;
    int _activeVersion;
    bool _activeCached;

    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    public bool activeInHierarchy
    {
        get
        {
            int v = Volatile.Read(ref _hierarchyVersion);
            if (_activeVersion == v) return _activeCached;
            bool active = !IsMarkedDestroyed;
            for (var t = transform; active && t != null; t = t.parent)
                if (!t.gameObject._activeSelf) active = false;
            _activeCached = active;
            _activeVersion = v;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Engine.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsGone) throw new InvalidOperationException($"AddComponent<{c.GetType().Name}> on '{name}': the object was destroyed.");
        if (c.gameObject != null) throw new InvalidOperationException($"Component {c.GetType().Name} is already attached to '{c.gameObject.name}'.");
        c.Attach(this);
        _components.Add(c);
        Engine.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = transform.Children; // by index: a foreach over the list interface allocates
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Calls the named operation on every component of this object that has it, at once.</summary>
    public void SendMessage(string methodName, string? argument = null) => Messaging.Send(this, methodName, argument, requireReceiver: true);

    /// <summary>Finds an active object by name in the loaded scene and the surviving objects.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindActive(name);

    public static void Destroy(GameObject go) => Engine.Current.MarkDestroyed(go);

    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.SurvivesLoad = true;
    }

    public override string ToString() => name;
}
