namespace Chess.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer (0..31), its own active flag, a transform with parent and children,
/// and a list of components. Objects created while a template is being built are templates: they are not part
/// of the scene, receive no calls and serve only as originals for <see cref="EngineObject.Instantiate(GameObject)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _isTemplate;
    internal bool _survivor;
    internal long _serial;
    int _layer;
    string _tag = "Untagged";

    public Transform transform { get; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        transform = new Transform();
        transform._gameObject = this;
        _components.Add(transform);
        _isTemplate = Templates.Building;
        World.Register(this);
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>An unregistered copy of the object's own fields, for cloning.</summary>
    internal GameObject(GameObject src, bool _)
    {
        name = src.name;
        _tag = src._tag;
        _layer = src._layer;
        _activeSelf = src._activeSelf;
        transform = new Transform();
        transform._gameObject = this;
        _components.Add(transform);
    }

    public string tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string t) => _tag == t;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active (templates never are).</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_isTemplate || _destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when this object is a template (built by a template factory), not a live scene object.</summary>
    public bool isTemplate => _isTemplate;

    /// <summary>The scene the object belongs to: the scene loaded when it was created, or the survivors' scene.</summary>
    public Scene scene => _survivor || transform.root.gameObject._survivor ? SceneManager.SurvivorScene : SceneManager.GetActiveScene();

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var before = World.SnapshotActive(this);
        _activeSelf = value;
        World.OnActiveChanged(this, before);
    }

    internal void MarkSurvivor() => _survivor = true;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(Transform)) return transform;
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c._gameObject = this;
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    /// <summary>The component of the named type (class name, without namespace), or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components) if (!c._destroyed && c.GetType().Name == typeName) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children())
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy || _isTemplate) Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in go.transform.Children()) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal Component GetComponentByIndexOf(Component original)
    {
        int idx = original.gameObject._components.IndexOf(original);
        return idx >= 0 && idx < _components.Count ? _components[idx] : transform;
    }

    // ---- messages ----

    /// <summary>Calls the method of that name (public or not, with no parameter or one) on every scripted component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => MessageDispatch.Send(this, methodName, value, options, false);
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);
    /// <summary>As <see cref="SendMessage(string, object?, SendMessageOptions)"/>, on this object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        for (var t = transform; t is not null; t = t.parent)
            any |= MessageDispatch.Send(t.gameObject, methodName, value, SendMessageOptions.DontRequireReceiver, false);
        if (!any && options == SendMessageOptions.RequireReceiver) MessageDispatch.ReportMissing(this, methodName);
    }
    /// <summary>As <see cref="SendMessage(string, object?, SendMessageOptions)"/>, on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = Broadcast(this, methodName, value);
        if (!any && options == SendMessageOptions.RequireReceiver) MessageDispatch.ReportMissing(this, methodName);
    }
    static bool Broadcast(GameObject go, string methodName, object? value)
    {
        if (!go.activeInHierarchy) return false;
        bool any = MessageDispatch.Send(go, methodName, value, SendMessageOptions.DontRequireReceiver, false);
        foreach (var c in go.transform.Children().ToArray()) any |= Broadcast(c.gameObject, methodName, value);
        return any;
    }

    // ---- searches ----

    /// <summary>
    /// An active object by name, or by path ("_UI/Board", "_Scene/Earth"): the first part names a root object
    /// (any object when no root has that name), the following parts name children in turn. A leading "/" requires a root.
    /// </summary>
    public static GameObject? Find(string path) => World.Find(path);

    public static GameObject? FindWithTag(string tag) => World.SceneObjects().FirstOrDefault(g => g.activeInHierarchy && g.CompareTag(tag));
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.SceneObjects().Where(g => g.activeInHierarchy && g.CompareTag(tag)).ToArray();

    /// <summary>A new object with the mesh, renderer and collider of a primitive shape.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        var mf = go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterial = Material.Default;
        switch (type)
        {
            case PrimitiveType.Cube: mf.sharedMesh = MeshBuilder.Cube(); go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: mf.sharedMesh = MeshBuilder.Sphere(0.5f); go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Quad:
                mf.sharedMesh = MeshBuilder.Quad();
                var bc = go.AddComponent<BoxCollider>(); bc.size = new System.Numerics.Vector3(1, 1, 0);
                break;
            case PrimitiveType.Cylinder: mf.sharedMesh = MeshBuilder.Cylinder(0.5f, 2f, 24); go.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(1, 2, 1); break;
            case PrimitiveType.Plane:
                mf.sharedMesh = MeshBuilder.Plane(10, 10);
                go.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(10, 0, 10);
                break;
        }
        return go;
    }
}

public enum PrimitiveType { Sphere, Cylinder, Cube, Plane, Quad }
