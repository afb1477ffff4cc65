using System.Numerics;

namespace Chess.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components, meshes, materials,
/// textures and clips. Holds the static operations every component reaches unqualified:
/// <see cref="Destroy(EngineObject?, float)"/>, <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>,
/// <see cref="DontDestroyOnLoad"/> and the object searches.
/// </summary>
public abstract class EngineObject
{
    string _name = "";
    internal bool _destroyed;
    internal bool _destroyQueued;

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed; a destroyed object stays usable but is no longer part of the world.</summary>
    public bool destroyed => _destroyed;

    /// <summary>True for a live object: not null and not destroyed. Use in place of a null test on engine objects.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame phase, or after <paramref name="t"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float t = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.QueueDestroy(obj, t);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root (and so the whole hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.MarkSurvivor();
    }

    /// <summary>A copy of <paramref name="original"/> (and its children) in the current scene, at the original's pose.</summary>
    public static GameObject Instantiate(GameObject original) => World.Clone(original, null, null, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent, bool instantiateInWorldSpace = false)
        => World.Clone(original, parent, null, null, instantiateInWorldSpace);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Clone(original, parent, position, rotation, true);
    public static T Instantiate<T>(T original) where T : Component
    {
        var go = World.Clone(original.gameObject, null, null, null, false);
        return (T)go.GetComponentByIndexOf(original);
    }
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var go = World.Clone(original.gameObject, parent, position, rotation, true);
        return (T)go.GetComponentByIndexOf(original);
    }

    /// <summary>The first live component of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => World.ComponentsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>All live components of type T on active objects (or all objects), in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => World.ComponentsOfType<T>(includeInactive).ToArray();
}
