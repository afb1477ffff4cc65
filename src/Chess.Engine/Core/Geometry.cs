/*
 * Geometric value types for 2D layout and 3D picking: a rectangle, a ray, a box and a plane. Rect
 * stores a corner and a size, while Bounds stores a centre and half extents, and both derive their
 * other edges on demand. Ray keeps its direction at unit length, so the distances that
 * Bounds.IntersectRay and Plane.Raycast return can be passed straight to Ray.GetPoint. Edge rules
 * differ: Rect is half-open, whereas Bounds includes its surface.
 */
using System.Numerics;

namespace Chess.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Moves the left edge and keeps the right one in place, unlike position, which moves the whole
    /// rectangle. The width must be adjusted before x is overwritten: with x 10 and width 20,
    /// setting 15 gives width 15, and xMax stays 30.
    /// </summary>
    public float xMin { readonly get => x; set { width += x - value; x = value; } }
    public float yMin { readonly get => y; set { height += y - value; y = value; } }
    public float xMax { readonly get => x + width; set => width = value - x; }
    public float yMax { readonly get => y + height; set => height = value - y; }
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public Vector2 center { readonly get => new(x + width / 2, y + height / 2); set { x = value.X - width / 2; y = value.Y - height / 2; } }
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges outside.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Disjoint or touching rectangles give a zero-sized result instead of negative sizes;
        // Contains is false for each point of it.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    Vector3 _direction;
    /// <summary>
    /// A near-zero direction normalizes to the zero vector, and GetPoint then returns the origin
    /// for each finite distance.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = direction.normalized; }
    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>An axis-aligned box by centre and half extents.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2; }
    public Vector3 size { readonly get => extents * 2; set => extents = value / 2; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// The extents must be set first, because the centre is computed from them.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) / 2; center = min + extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    /// <summary>
    /// Adding two opposite corners is enough, since the box is axis-aligned and they hold its
    /// extreme values on each axis.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public readonly bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    /// <summary>
    /// Boxes that only touch count as intersecting, unlike Rect.Overlaps.
    /// </summary>
    public readonly bool Intersects(Bounds b) => min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    /// <summary>Distance along the ray to the box, or false when the ray misses it.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance) => Intersect(ray.origin, ray.direction, min, max, out distance, out _);

    /// <summary>Slab test of a ray (unnormalized direction allowed) against a box; t is in units of the direction's length.</summary>
    internal static bool Intersect(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t, out int axis)
    {
        // The interval tmin..tmax is the part of the line inside the slabs handled so far. It
        // starts unbounded and shrinks with each axis; the ray hits if something is left that is
        // not wholly behind the origin.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        axis = -1; int axisMin = -1, sign = 0, signMin = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab cannot cross its faces, so it misses if it starts
                // outside and is otherwise unconstrained by this axis. This also avoids dividing
                // by zero.
                if (oi < mn || oi > mx) { t = 0; return false; }
                continue;
            }
            float t1 = (mn - oi) / di, t2 = (mx - oi) / di;
            sign = -1;
            // A swap means the ray travels toward negative values on this axis and enters through
            // the maximum face, which sign 1 records.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tmin) { tmin = t1; axisMin = i; signMin = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; return false; }
        }
        if (tmax < 0) { t = 0; return false; }
        // The origin is inside the box, so the distance is 0 and no entry face is reported.
        if (tmin < 0) { t = 0; axis = -1; return true; }
        // Faces are numbered axis * 2, plus 1 for the maximum side. From (-5,0,0) along +X, a box
        // spanning -1..1 gives t1 = 4 and t2 = 6, so t is 4 and the face is 0.
        t = tmin; axis = axisMin < 0 ? -1 : axisMin * 2 + (signMin > 0 ? 1 : 0);
        return true;
    }
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>An infinite plane by unit normal and distance from the origin.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;
    /// <summary>
    /// Chosen so that dot(normal, p) + distance is zero on the plane. With normal up through
    /// (0,3,0), distance is -3, and the point (0,5,0) measures +2.
    /// </summary>
    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.normalized; distance = -Vector3.Dot(normal, inPoint); }
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        // A ray parallel to the plane has no single crossing point, so it counts as a miss, even
        // when it lies in the plane.
        if (MathF.Abs(vdot) < 1e-12f) { enter = 0; return false; }
        enter = ndot / vdot;
        // A plane behind the origin returns false but leaves the negative distance in enter;
        // starting exactly on the plane also returns false.
        return enter > 0;
    }
}
