/*
 * Holds the scene's shared state: the registered objects, the ordered roots, the script behaviours
 * and two destruction queues. Template objects get serial numbers but stay out of these lists and
 * get no script callbacks. Activation works by comparing a script's state before and after a
 * change, with flags on each script recording which callbacks have run. Destruction is normally
 * queued and carried out by FlushDestroys, which ends in DestroyNow. Cloning copies a whole tree,
 * redirects its internal references, then starts its scripts through the same path as a newly
 * added component.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Chess.Engine;

/// <summary>Typed list of the live components of one kind (cameras, colliders, renderers ...), in creation order.</summary>
internal static class Live<T> where T : Component
{
    public static readonly List<T> Items = new();
    /// <summary>
    /// Runs once for each T, on first use of that closed type, so each list subscribes itself to
    /// the reset exactly once.
    /// </summary>
    static Live() => World.OnReset += () => Items.Clear();
    public static void Add(T c) { if (!Items.Contains(c)) Items.Add(c); }
    public static void Remove(T c) => Items.Remove(c);
}

/// <summary>The live scene objects, their activation and destruction, and cloning. Main thread only.</summary>
internal static class World
{
    static readonly List<GameObject> _objects = new();
    static readonly List<Transform> _roots = new();
    /// <summary>
    /// Holds attached scripts in the order they were added, inactive ones included;
    /// DestroyComponent takes them out again.
    /// </summary>
    internal static readonly List<ScriptBehaviour> Behaviours = new();
    static readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// The due value is an absolute game time, not a remaining delay. The same object may be listed
    /// more than once, and FlushDestroys filters out the repeats.
    /// </summary>
    static readonly List<(EngineObject obj, double due)> _delayedDestroy = new();
    /// <summary>
    /// Only ever counts up, and Reset leaves it alone, so serials stay distinct across resets.
    /// </summary>
    static long _serial;

    public static event Action? OnReset;

    public static void Reset()
    {
        // Iterates over a copy because DestroyNow removes each root from the list. Scripts get
        // neither OnDisable nor OnDestroy here, but their coroutines are stopped and
        // OnEngineDestroy still runs.
        foreach (var r in _roots.ToArray()) DestroyNow(r.gameObject, callScripts: false);
        _objects.Clear(); _roots.Clear(); Behaviours.Clear();
        _pendingDestroy.Clear(); _delayedDestroy.Clear();
        OnReset?.Invoke();
    }

    public static IEnumerable<GameObject> SceneObjects()
    {
        // The copy is taken when enumeration starts, so callers may create or destroy objects
        // inside their loop: new ones are not visited, and ones destroyed meanwhile are skipped.
        foreach (var g in _objects.ToArray()) if (!g._destroyed) yield return g;
    }

    public static IReadOnlyList<Transform> Roots => _roots;

    public static void Register(GameObject go)
    {
        // The serial is given before the template check, so templates are numbered too.
        go._serial = ++_serial;
        if (go._isTemplate) return;
        _objects.Add(go);
        _roots.Add(go.transform);
    }

    public static void AddRoot(Transform t) { if (!t.gameObject._isTemplate && !_roots.Contains(t)) _roots.Add(t); }
    public static void RemoveRoot(Transform t) => _roots.Remove(t);
    /// <summary>
    /// Gives -1 for a transform that is not a root.
    /// </summary>
    public static int RootIndex(Transform t) => _roots.IndexOf(t);
    public static void SetRootIndex(Transform t, int i)
    {
        if (!_roots.Remove(t)) return;
        // The clamp uses the count after the removal, so the index can never be out of range. With
        // three roots and i = 5, two remain and the transform goes in at 2, the end.
        _roots.Insert(Math.Clamp(i, 0, _roots.Count), t);
    }

    public static IEnumerable<T> ComponentsOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var g in SceneObjects())
        {
            if (!includeInactive && !g.activeInHierarchy) continue;
            foreach (var c in g._components.ToArray()) if (c is T t && !c._destroyed) yield return t;
        }
    }

    /// <summary>
    /// Resolves a slash-separated path to an active object, or null. "/A/B" starts only at roots
    /// named A. "A/B" also tries the roots first, and looks at objects deeper in the scene only
    /// when no active root is called A.
    /// </summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool rooted = path.StartsWith('/');
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        IEnumerable<GameObject> starts = _roots.Select(r => r.gameObject).Where(g => g.name == parts[0] && g.activeInHierarchy).ToList();
        if (!starts.Any() && !rooted) starts = SceneObjects().Where(g => g.name == parts[0] && g.activeInHierarchy).ToList();
        foreach (var s in starts)
        {
            var t = s.transform;
            bool ok = true;
            for (int i = 1; i < parts.Length && ok; i++)
            {
                Transform? next = null;
                // Takes the first active child with the name and does not come back to try a later
                // sibling of the same name; if the rest of the path fails below it, the search
                // moves to the next starting object.
                foreach (var c in t._children) if (c.gameObject.name == parts[i] && c.gameObject._activeSelf) { next = c; break; }
                if (next is null) ok = false; else t = next;
            }
            if (ok && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    // ---- lifecycle ----

    static void Safe(ScriptBehaviour b, Action<ScriptBehaviour> call, string what)
    {
        // An exception in one script is logged and swallowed, so the loops and state changes
        // around the call still complete.
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, $"{what} of {b.GetType().Name} on '{b.name}'"); }
    }

    public static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (go._isTemplate) return;
        // Runs for every non-template component, even on an inactive object; only the script
        // callbacks below depend on activity.
        c.OnEngineAttach();
        if (c is ScriptBehaviour sb)
        {
            Behaviours.Add(sb);
            if (go.activeInHierarchy)
            {
                // The flag is set before the call so that anything Awake triggers cannot cause a
                // second Awake. On an inactive object it stays unset, and OnActiveChanged or
                // OnEnabledChanged delivers Awake later.
                sb._awoken = true;
                Safe(sb, b => b.Awake(), "Awake");
                // Both conditions are read after Awake, which may have disabled the script or
                // already caused its OnEnable by toggling it.
                if (sb.isActiveAndEnabled && !sb._enabledCalled) { sb._enabledCalled = true; Safe(sb, b => b.OnEnable(), "OnEnable"); }
            }
        }
    }

    /// <summary>
    /// Must be called before the active state changes, with the result handed to OnActiveChanged
    /// afterwards. Covers the object and all its descendants; null means a template or no scripts,
    /// and then there is nothing to notify.
    /// </summary>
    public static List<(ScriptBehaviour b, bool wasOn, bool wasActive)>? SnapshotActive(GameObject go)
    {
        if (go._isTemplate) return null;
        List<(ScriptBehaviour, bool, bool)>? list = null;
        Walk(go.transform);
        return list;
        void Walk(Transform t)
        {
            foreach (var c in t.gameObject._components)
                if (c is ScriptBehaviour sb && !sb._destroyed)
                    (list ??= new()).Add((sb, sb.isActiveAndEnabled, sb.gameObject.activeInHierarchy));
            foreach (var ch in t._children) Walk(ch);
        }
    }

    public static void OnActiveChanged(GameObject go, List<(ScriptBehaviour b, bool wasOn, bool wasActive)>? before)
    {
        if (go._isTemplate || before is null) return;
        foreach (var (sb, wasOn, wasActive) in before)
        {
            // A callback of an earlier script in the list may have destroyed this one.
            if (sb._destroyed) continue;
            bool active = sb.gameObject.activeInHierarchy;
            if (active && !sb._awoken) { sb._awoken = true; Safe(sb, b => b.Awake(), "Awake"); }
            // Read after Awake, so a script that disables itself there gets no OnEnable.
            bool on = sb.isActiveAndEnabled;
            if (on && !wasOn && !sb._enabledCalled) { sb._enabledCalled = true; Safe(sb, b => b.OnEnable(), "OnEnable"); }
            else if (!on && wasOn && sb._enabledCalled) { sb._enabledCalled = false; Safe(sb, b => b.OnDisable(), "OnDisable"); }
            // Depends on the object's activity, not on the script's enabled flag: disabling only
            // the script does not stop its coroutines here.
            if (wasActive && !active) Coroutines.StopAll(sb);
        }
    }

    /// <summary>
    /// The argument was is the script's effective state before the change; it is compared with
    /// isActiveAndEnabled now, so toggling a script on an inactive object calls nothing.
    /// </summary>
    public static void OnEnabledChanged(Behaviour b, bool was)
    {
        if (b is not ScriptBehaviour sb || b._gameObject is null || b.gameObject._isTemplate) return;
        bool now = sb.isActiveAndEnabled;
        if (now && !was)
        {
            if (!sb._awoken) { sb._awoken = true; Safe(sb, x => x.Awake(), "Awake"); }
            if (!sb._enabledCalled) { sb._enabledCalled = true; Safe(sb, x => x.OnEnable(), "OnEnable"); }
        }
        else if (!now && was && sb._enabledCalled) { sb._enabledCalled = false; Safe(sb, x => x.OnDisable(), "OnDisable"); }
    }

    // ---- destruction ----

    public static void QueueDestroy(EngineObject obj, float t)
    {
        // Delayed requests are not marked as queued, so an immediate destroy can still overtake
        // them. Zero or a negative delay means the next flush.
        if (t > 0) _delayedDestroy.Add((obj, Time.timeAsDouble + t));
        else if (!obj._destroyQueued) { obj._destroyQueued = true; _pendingDestroy.Add(obj); }
    }

    /// <summary>Destroys what was queued for now and what is due by the game clock.</summary>
    public static void FlushDestroys()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            // The small tolerance absorbs rounding in the sum: a request made at 10.0 with a delay
            // of 0.5 is taken by a flush at 10.5.
            if (_delayedDestroy[i].due <= now + 1e-9)
            {
                var o = _delayedDestroy[i].obj;
                // Stepping the index back keeps the entry that slides into this slot from being
                // skipped.
                _delayedDestroy.RemoveAt(i--);
                if (!o._destroyed && !o._destroyQueued) { o._destroyQueued = true; _pendingDestroy.Add(o); }
            }
        }
        // Repeats until the queue is empty, because an OnDestroy may queue further objects; those
        // go in the same flush. The batch is copied and the queue cleared first, so such additions
        // do not disturb the loop.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    public static void DestroyNow(EngineObject obj, bool callScripts = true)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Children go before the object's own components, and the object is unlinked from
                // its parent only after both, so OnDestroy can still reach the parent. The copies
                // are needed because each destroyed child removes itself from the list.
                foreach (var ch in go.transform._children.ToArray()) DestroyNow(ch.gameObject, callScripts);
                foreach (var c in go._components.ToArray()) if (c is not Transform) DestroyComponent(c, callScripts);
                var p = go.transform.parent;
                if (p is not null) p._children.Remove(go.transform); else _roots.Remove(go.transform);
                _objects.Remove(go);
                go.transform._destroyed = true;
                go._destroyed = true;
                break;
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.name}' is not allowed; destroy the object instead.");
                return;
            case Component c:
                DestroyComponent(c, callScripts);
                // Only a component destroyed on its own leaves its object's list; when the whole
                // object goes, its components stay listed, marked destroyed.
                c._gameObject?._components.Remove(c);
                break;
            default:
                obj._destroyed = true;
                break;
        }
    }

    /// <summary>
    /// Stops coroutines, then calls OnDisable, then OnDestroy, and marks the component destroyed
    /// last. A script that never awoke gets no OnDestroy, and OnDisable comes only if OnEnable was
    /// delivered.
    /// </summary>
    static void DestroyComponent(Component c, bool callScripts)
    {
        if (c._destroyed) return;
        if (c is ScriptBehaviour sb && c._gameObject is not null && !c.gameObject._isTemplate)
        {
            Coroutines.StopAll(sb);
            if (callScripts && sb._enabledCalled) { sb._enabledCalled = false; Safe(sb, b => b.OnDisable(), "OnDisable"); }
            if (callScripts && sb._awoken) Safe(sb, b => b.OnDestroy(), "OnDestroy");
            Behaviours.Remove(sb);
        }
        c.OnEngineDestroy();
        c._destroyed = true;
    }

    // ---- cloning ----

    static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();
    static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace)
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var top = CloneTree(original, map, copies);
        // Needs the finished map: a component may refer to an object that is copied later in the
        // tree.
        foreach (var c in copies) Remap(c, map);

        bool template = Templates.Building;
        var all = new List<GameObject>();
        Collect(top, all);
        foreach (var g in all) { g._isTemplate = template; g._serial = ++_serial; }
        if (parent is not null) top.transform.AttachTo(parent);
        if (!template)
        {
            foreach (var g in all) _objects.Add(g);
            if (parent is null) _roots.Add(top.transform);
        }
        // pose of the copy
        if (position.HasValue) top.transform.position = position.Value;
        else if (parent is null || worldSpace) top.transform.position = original.transform.position;
        if (rotation.HasValue) top.transform.rotation = rotation.Value;
        else if (parent is null || worldSpace) top.transform.rotation = original.transform.rotation;
        if (parent is not null && worldSpace && !position.HasValue)
        {
            var ps = parent.lossyScale; var ws = original.transform.lossyScale;
            // Divides out the parent's scale to keep the original's world size: world scale 2
            // under a parent of scale 4 gives a local scale of 0.5.
            top.transform.localScale = new Vector3(ws.X / Nz(ps.X), ws.Y / Nz(ps.Y), ws.Z / Nz(ps.Z));
        }
        // Comes last so that Awake and OnEnable see the copy linked, registered and posed.
        if (!template)
            foreach (var g in all)
                foreach (var c in g._components.ToArray())
                    if (c is not Transform) OnComponentAdded(c);
        return top;
    }

    /// <summary>
    /// Replaces a scale of practically zero by 1, so the division cannot yield infinity or NaN from
    /// a flattened parent.
    /// </summary>
    static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1 : v;

    static void Collect(GameObject g, List<GameObject> all)
    {
        all.Add(g);
        foreach (var ch in g.transform._children) Collect(ch.gameObject, all);
    }

    static GameObject CloneTree(GameObject src, Dictionary<object, object> map, List<Component> copies)
    {
        var dst = new GameObject(src, true);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            // Copies every field as it is, so lists and arrays are still shared with the original
            // until Remap replaces them.
            var copy = (Component)_memberwiseClone.Invoke(c, null)!;
            copy._gameObject = dst;
            copy._destroyed = false; copy._destroyQueued = false;
            copy.OnCloned();
            dst._components.Add(copy);
            map[c] = copy;
            copies.Add(copy);
        }
        foreach (var ch in src.transform._children)
        {
            if (ch._destroyed) continue;
            var cc = CloneTree(ch.gameObject, map, copies);
            cc.transform.AttachTo(dst.transform);
        }
        return dst;
    }

    /// <summary>
    /// Lists the reference fields Remap must look at, cached per concrete type. It climbs the base
    /// types one by one because reflection on a derived type does not return private fields of its
    /// bases. Value types, strings and delegates are left out and keep what the memberwise copy
    /// gave them.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        if (_fieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(fi.FieldType))
                    list.Add(fi);
        return _fieldCache[t] = list.ToArray();
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            var v = fi.GetValue(c);
            if (v is null) continue;
            // A reference into the cloned tree moves to the matching copy; one to anything outside
            // it, such as a shared asset, stays as it is.
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var n)) fi.SetValue(c, n); continue; }
            if (v is Array arr && !arr.GetType().GetElementType()!.IsValueType && arr.Rank == 1)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var n)) copy.SetValue(n, i);
                fi.SetValue(c, copy);
                continue;
            }
            // Elements of value type need no redirecting, but the array is still duplicated so
            // that writes through the copy do not reach the original.
            if (v is Array varr && varr.Rank == 1) { fi.SetValue(c, varr.Clone()); continue; }
            var vt = v.GetType();
            if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
            {
                // Builds a new list of the same type from the old contents. Copying goes one level
                // deep: plain objects held in a field, and lists inside lists, remain shared with
                // the original.
                var list = (IList)Activator.CreateInstance(vt, v)!;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is EngineObject e && map.TryGetValue(e, out var n)) list[i] = n;
                fi.SetValue(c, list);
            }
        }
    }
}
