namespace Stumpvale.Platform;

/// <summary>A named, tagged object of a scene with a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";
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

    public bool activeInHierarchy
    {
        get
        {
            if (IsMarkedDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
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
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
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
