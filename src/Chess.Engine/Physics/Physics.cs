using System.Numerics;

namespace Chess.Engine;

/// <summary>A shape that ray casts can hit. Its body is the nearest <see cref="Rigidbody"/> on the object or an ancestor.</summary>
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;
    public bool isTrigger { get; set; }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>; a ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Intersect(ray, out float t, out var normal) || t > maxDistance) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), normal, t);
        return true;
    }

    internal abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    internal override void OnEngineAttach() => Live<Collider>.Add(this);
    internal override void OnEngineDestroy() => Live<Collider>.Remove(this);
}

/// <summary>A box in the object's own space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    public override Bounds bounds => Renderer.TransformBounds(new Bounds(center, size), transform.localToWorldMatrix);

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        normal = default;
        var t = transform;
        var o = t.InverseTransformPoint(ray.origin);
        var d = t.InverseTransformVector(ray.direction);
        var h = size / 2;
        if (!Bounds.Intersect(o, d, center - Vector3.Abs(h), center + Vector3.Abs(h), out distance, out int axis) || axis < 0) return false;
        var ln = (axis / 2) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * ((axis & 1) == 1 ? 1 : -1);
        normal = t.TransformDirection(ln).normalized;
        return true;
    }
}

/// <summary>A sphere at <see cref="center"/> in the object's space; its radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    float WorldRadius { get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); } }
    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(WorldRadius * 2));

    internal override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        normal = default; distance = 0;
        var c = transform.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        distance = t;
        normal = (ray.GetPoint(t) - c).normalized;
        return true;
    }
}

/// <summary>Which of a body's positions and rotations are held still, axis by axis.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A body that groups colliders (a button's collider and its children's). It is not simulated.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; } = true;
    public bool useGravity { get; set; }
    public float mass { get; set; } = 1f;
    public Vector3 velocity { get; set; }
    /// <summary>The axes along and about which the body is held still (a state for game code; nothing is simulated).</summary>
    public RigidbodyConstraints constraints { get; set; }
}

/// <summary>The result of a ray cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    { this.collider = collider; this.point = point; this.normal = normal; this.distance = distance; }
    public Collider collider { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => rigidbody?.transform ?? collider?.transform;
}

/// <summary>Layers as bit masks, and layer names.</summary>
public struct LayerMask
{
    static readonly string[] _names = new string[32];
    static LayerMask() { _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI"; }

    public int value;
    public LayerMask(int value) => this.value = value;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static void SetLayerName(int layer, string name) => _names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";
    public static int NameToLayer(string name) => Array.IndexOf(_names, name);
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}

/// <summary>Ray casts against the box and sphere colliders of active objects.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;
    /// <summary>Whether trigger colliders are hit.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>The nearest collider on a layer of the mask hit by the ray within the distance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool any = false;
        foreach (var c in Live<Collider>.Items)
        {
            if (!Eligible(c, layerMask)) continue;
            if (c.Raycast(ray, out var h, maxDistance) && (!any || h.distance < hit.distance)) { hit = h; any = true; }
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every hit, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        foreach (var c in Live<Collider>.Items)
            if (Eligible(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) list.Add(h);
        list.Sort((a, b) => a.distance.CompareTo(b.distance));
        return list.ToArray();
    }

    static bool Eligible(Collider c, int mask)
        => c.enabled && !c.destroyed && (mask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger) && c.gameObject.activeInHierarchy;
}
