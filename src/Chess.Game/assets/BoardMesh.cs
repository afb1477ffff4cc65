using System.Numerics;
using Chess.Engine;

namespace Chess.Game.Assets;

/// <summary>
/// The board: the flat playing area, a low step up to a frame that carries the coordinates, a rounded outer edge and
/// the sides, all one mesh mapped onto one texture seen from above (see <see cref="BoardTexture"/>); the sides use a
/// band at the texture's edge.
/// </summary>
public static class BoardMesh
{
    /// <summary>Half the side of the square the top texture covers.</summary>
    public const float TextureHalf = BoardLayout.FrameOuter;

    public static MeshData Build()
    {
        const float L = BoardLayout.FrameOuter;
        // Cross-section of the frame from the playing area outwards: (distance from the centre, height).
        var section = new List<Vector2>
        {
            new(0, BoardLayout.SurfaceY),
            new(BoardLayout.HalfPlay, BoardLayout.SurfaceY),
            new(BoardLayout.HalfPlay + 0.01f, BoardLayout.FrameTopY - 0.005f),
            new(BoardLayout.FrameInner, BoardLayout.FrameTopY),
        };
        // The rounded outer edge: a quarter circle down to the side.
        const float round = 0.1f;
        for (int k = 0; k <= 6; k++)
        {
            float a = MathF.PI / 2 * k / 6;
            section.Add(new(L - round + round * MathF.Sin(a), BoardLayout.FrameTopY - round + round * MathF.Cos(a)));
        }
        section.Add(new(L, BoardLayout.BottomY));
        section.Add(new(0, BoardLayout.BottomY));

        var m = new MeshData();
        // Each side of the square board is the section swept along that edge, joined to its neighbours at the diagonals.
        for (int side = 0; side < 4; side++)
        {
            var rot = Matrix4x4.CreateRotationY(-MathF.PI / 2 * side);
            for (int s = 0; s + 1 < section.Count; s++)
            {
                var p = section[s];
                var q = section[s + 1];
                var d = q - p;
                if (d.LengthSquared() < 1e-10f) continue;
                // In the side facing −z: the section runs outwards along −z; the edge runs along x from −r to +r.
                var n2 = Vector2.Normalize(new Vector2(-d.Y, d.X));
                var normal = Vector3.TransformNormal(new Vector3(0, n2.Y, -n2.X), rot);
                Vector3 At(Vector2 c, float sign) => Vector3.Transform(new Vector3(sign * c.X, c.Y, -c.X), rot);
                var corners = new[] { At(p, -1), At(p, 1), At(q, 1), At(q, -1) };
                bool vertical = MathF.Abs(n2.Y) < 0.5f;
                int first = m.VertexCount;
                foreach (var c in corners) m.Add(c, normal, Uv(c, vertical ? normal : null));
                var cross = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
                if (cross.LengthSquared() < 1e-12f)
                    cross = Vector3.Cross(corners[2] - corners[0], corners[3] - corners[0]);
                if (Vector3.Dot(cross, normal) >= 0) m.Quad(first, first + 1, first + 2, first + 3);
                else m.Quad(first, first + 3, first + 2, first + 1);
            }
        }
        return m;
    }

    /// <summary>
    /// Texture coordinates: a point on a top face maps to where it lies seen from above, (0, 0) at the near left
    /// corner; a side (with its outward <paramref name="sideNormal"/>) takes the outermost band of the texture on its edge,
    /// outside the lettering.
    /// </summary>
    static Vector2 Uv(Vector3 p, Vector3? sideNormal)
    {
        float u = (p.X + TextureHalf) / (2 * TextureHalf), v = (p.Z + TextureHalf) / (2 * TextureHalf);
        if (sideNormal is not { } n) return new(u, v);
        float h = (p.Y - BoardLayout.BottomY) / (BoardLayout.FrameTopY - BoardLayout.BottomY) * 0.006f;
        if (MathF.Abs(n.Z) >= MathF.Abs(n.X)) return new(u, n.Z > 0 ? 1 - h : h);
        return new(n.X > 0 ? 1 - h : h, v);
    }
}
