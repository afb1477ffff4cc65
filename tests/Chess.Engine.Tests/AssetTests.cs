/*
 * Checks mesh building, picture decoding and text layout through the values they return: corners
 * and normals, pixels, and wrapped lines. The mesh tests share one rule: the cross product of a
 * triangle's two edges from its first corner points to its front. The texture tests encode and
 * reload small pictures, counting rows from the bottom. The text tests measure with
 * ApproximateTextRenderer, passed in directly or set as the static Fonts.Renderer before fitting.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class MeshTests
{
    /// <summary>
    /// Each name goes to Build, whose default arm makes the lathe: a new name needs its own arm
    /// there, or the lathe is tested twice.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "cube", "sphere", "cone", "cylinder", "lathe" };

    /// <summary>
    /// The lathe profile lists (radius, height) points from the bottom up. It starts off the axis
    /// at radius 0.8 and ends on it at height 2, so only the underside needs a cap.
    /// </summary>
    static Mesh Build(string shape) => shape switch
    {
        "cube" => MeshBuilder.Cube(),
        "sphere" => MeshBuilder.Sphere(1, 16, 8),
        "cone" => MeshBuilder.Cone(1, 2, 12),
        "cylinder" => MeshBuilder.Cylinder(1, 2, 12),
        _ => MeshBuilder.Lathe(new[] { new Vector2(0.8f, 0), new Vector2(0.8f, 0.2f), new Vector2(0.3f, 0.5f), new Vector2(0.35f, 1.5f), new Vector2(0.5f, 1.7f), new Vector2(0, 2f) }, 16),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outward_with_matching_normals_and_uvs(string shape)
    {
        var m = Build(shape);
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.UVs.Length);
        Assert.True(t.Length > 0 && t.Length % 3 == 0);
        var centre = m.bounds.center;
        foreach (var uv in m.UVs) { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); }
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var front = Vector3.Cross(b - a, c - a);
            if (front.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3;
            // Turned shapes are judged from the y axis at the triangle's own height, because a
            // narrow waist seen from the centre could seem to face inward. A middle at (0.5, 1.5,
            // 0) gives (0.5, 0, 0).
            var outward = shape is "cube" or "sphere" ? mid - centre : mid - new Vector3(0, mid.Y, 0);
            // flat caps: outward is along y
            if (MathF.Abs(front.normalized.Y) > 0.99f) outward = new Vector3(0, MathF.Sign(front.Y), 0);
            Assert.True(Vector3.Dot(front, outward) > 0, $"{shape}: triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(front, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{shape}: normals of triangle {i / 3} disagree");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_that_looks_along_z_and_combine_keeps_winding_under_mirroring()
    {
        var q = MeshBuilder.Quad();
        var t = q.Triangles; var v = q.Vertices;
        // A negative Z means the front looks towards -z, at a camera that looks along +z.
        Assert.True(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]).Z < 0);
        var mirrored = MeshBuilder.Combine(new[] { (q, Matrix4x4.CreateScale(-1, 1, 1)) });
        var mt = mirrored.Triangles; var mv = mirrored.Vertices;
        // Scaling x by -1 flips the sign of this cross product, so it stays negative only if
        // Combine also reverses the corner order.
        Assert.True(Vector3.Cross(mv[mt[1]] - mv[mt[0]], mv[mt[2]] - mv[mt[0]]).Z < 0);
    }

    [Fact]
    public void Lathe_leaves_out_empty_triangles_at_the_axis_and_caps_ends_off_it()
    {
        // A cone of 12 sides: one band narrowing to the tip on the axis, closed underneath by a disc.
        var cone = MeshData.Lathe(new[] { new Vector2(1, 0), new Vector2(0, 2) }, 12);
        // Each side would take two triangles, but at the tip one of them has no area, which leaves
        // 12; the disc adds 12.
        Assert.Equal(12 + 12, cone.TriangleCount);
        for (int i = 0; i < cone.Indices.Count; i += 3)
        {
            Vector3 a = cone.Positions[cone.Indices[i]], b = cone.Positions[cone.Indices[i + 1]], c = cone.Positions[cone.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-3f, $"triangle {i / 3} has no area");
        }
        // Closed and facing out: the pyramid over a regular 12-gon of radius 1 (area 3) and height 2 holds 2.
        Assert.Equal(2, cone.SignedVolume(), 4);
        // A profile from the axis round to the axis needs no cap: a 12-sided drum of one band each for bottom, side and top.
        var drum = MeshData.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, 12);
        Assert.Equal(12 + 24 + 12, drum.TriangleCount);
        // The 12-gon has an area of 12 · ½ · sin 30° = 3, times height 1; triangles facing inward
        // would make the volume negative.
        Assert.Equal(3, drum.SignedVolume(), 4);
    }

    [Fact]
    public void Lathe_keeps_sharp_corners_hard_and_gentle_ones_smooth()
    {
        // The profile turns by 45° at (1, 1), above the crease angle of 35, and by about 18° at
        // (0.9, 1.1), below it.
        var m = MeshBuilder.Lathe(new[] { new Vector2(1, 0), new Vector2(1, 1), new Vector2(0.9f, 1.1f), new Vector2(0.85f, 1.2f) }, 8, creaseAngle: 35);
        var normalsAtTopRim = new HashSet<(float, float)>();
        var v = m.Vertices; var n = m.Normals;
        for (int i = 0; i < v.Length; i++)
            if (MathF.Abs(v[i].Y - 1) < 1e-5f && MathF.Abs(v[i].Z) < 1e-5f && v[i].X > 0) normalsAtTopRim.Add((MathF.Round(n[i].X, 2), MathF.Round(n[i].Y, 2)));
        // the vertical side keeps (1, 0); the 45° bevel starts with its own normal, no blend across the 45° corner
        Assert.Contains((1f, 0f), normalsAtTopRim);
        Assert.Contains((0.71f, 0.71f), normalsAtTopRim);
    }
}

public sealed class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_pixels_with_row_zero_at_the_bottom_and_damaged_or_oversized_files_are_refused()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        t.Apply();
        var png = t.EncodeToPNG();
        var u = new Texture2D(1, 1);
        Assert.True(u.LoadImage(png));
        Assert.Equal(3, u.width);
        Assert.Equal(2, u.height);
        Assert.Equal(t.GetPixels32(), u.GetPixels32());
        Assert.False(u.LoadImage(new byte[] { 1, 2, 3 }));
        // Forty bytes hold the signature and the whole header chunk, 33 bytes together, so the
        // size is readable but the pixel data is cut off.
        Assert.False(u.LoadImage(png[..40]));
        Assert.False(u.LoadImage(new Texture2D(ImageCodec.MaxSide + 1, 1).EncodeToPNG()));   // wider than any picture taken
        // A refused file leaves the earlier picture in place.
        Assert.Equal(3, u.width);
    }

    [Fact]
    public void Jpeg_pictures_load_with_row_zero_at_the_bottom_and_cut_or_oversized_ones_are_refused()
    {
        // 16 × 8: the top half red, the bottom half blue (JPEG blurs edges, so the halves are wide)
        using var bitmap = new SkiaSharp.SKBitmap(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                bitmap.SetPixel(x, y, y < 4 ? SkiaSharp.SKColors.Red : SkiaSharp.SKColors.Blue);
        var jpeg = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 95).ToArray();

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((16, 8), (t.width, t.height));
        var px = t.GetPixels32();
        // Skia counts rows from the top and the texture from the bottom, so red must come out in
        // row 7, at index 7 * 16 + 8 = 120.
        Color32 bottom = px[0 * 16 + 8], top = px[7 * 16 + 8];
        Assert.True(bottom.b > 200 && bottom.r < 60, $"bottom row {bottom}");
        Assert.True(top.r > 200 && top.b < 60, $"top row {top}");

        Assert.False(t.LoadImage(jpeg[..(jpeg.Length / 2)]));
        using var huge = new SkiaSharp.SKBitmap(ImageCodec.MaxSide + 1, 1);
        Assert.False(t.LoadImage(huge.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 50).ToArray()));
        Assert.Equal((16, 8), (t.width, t.height));
    }

    [Fact]
    public void Pixels_outside_are_ignored_on_write_and_wrap_or_clamp_on_read()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(5, 5, Color.red);
        Assert.All(t.GetPixels32(), p => Assert.Equal(default, p));
        t.SetPixel(0, 0, Color.green);
        Assert.Equal(Color.green, t.GetPixel(2, 2));
        t.wrapMode = TextureWrapMode.Clamp;
        // Clamping takes -3 to 0, the green pixel, whereas wrapping would take it to 1, an empty
        // one.
        Assert.Equal(Color.green, t.GetPixel(-3, -3));
        int v = t.version;
        t.Apply();
        Assert.Equal(v + 1, t.version);
    }
}

public sealed class TextLayoutTests
{
    [Fact]
    public void Wrapping_breaks_between_words_and_between_Hangul_syllables_and_never_exceeds_the_width()
    {
        var r = new ApproximateTextRenderer();
        var en = Fonts.Wrap("How to castling? Just move your king toward rook by 2 squares.", 20, 200, r);
        Assert.True(en.Length > 1);
        Assert.All(en, l => Assert.True(r.MeasureWidth(l, 20) <= 200, l));
        // Joining with single spaces restores the text only if each break replaces exactly one
        // space and no word is split.
        Assert.Equal("How to castling? Just move your king toward rook by 2 squares.", string.Join(" ", en));
        var ko = Fonts.Wrap("상대의 접속이 끊어졌습니다.\n초 후 상대의 기권패로 처리됩니다.", 20, 100, r);
        Assert.All(ko, l => Assert.True(r.MeasureWidth(l, 20) <= 100, l));
        Assert.Equal("상대의접속이끊어졌습니다.초후상대의기권패로처리됩니다.", string.Concat(ko).Replace(" ", ""));
        // With a width of 0 just the line feeds break the text, and the blank line stays as an
        // empty string.
        Assert.Equal(new[] { "a", "", "b" }, Fonts.Wrap("a\n\nb", 20, 0, r));
    }

    [Fact]
    public void Fit_picks_the_largest_size_that_fits_the_box()
    {
        Fonts.Renderer = new ApproximateTextRenderer();
        float s = Fonts.FitFontSize("Offline 2P match", 40, 120, 30);
        var m = Fonts.Measure("Offline 2P match", s, 120);
        Assert.True(m.X <= 120 && m.Y <= 30);
        // One size more must overflow the width or the height, which shows that s is the largest
        // to within one step.
        var bigger = Fonts.Measure("Offline 2P match", s + 1, 120);
        Assert.True(bigger.X > 120 || bigger.Y > 30);
    }
}
