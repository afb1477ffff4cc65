using System.Numerics;
using Chess.Engine.Raylib;

namespace Chess.Engine.Tests.Raylib;

/// <summary>Which version of a mesh the window's renderer draws: the coarser ones where the mesh looks small.</summary>
public sealed class LevelOfDetailTests : EngineTest
{
    [Theory]
    // A unit cube's sphere is √3 across; 60° of view over 600 pixels: about 900 / distance pixels across.
    [InlineData(2, false, "full")]       // ~450 px
    [InlineData(12, false, "coarse")]    // ~75 px
    [InlineData(40, false, "coarsest")]  // ~23 px
    [InlineData(12, true, "full")]       // orthographic, size 5: 600 / 10 px a unit, ~104 px whatever the distance
    public void TheCoarserVersionsAreDrawnBelowTheirSizeOnTheScreen(float distance, bool orthographic, string expected)
    {
        var full = MeshBuilder.Cube();
        full.name = "full";
        var coarse = MeshBuilder.Cube();
        coarse.name = "coarse";
        var coarsest = MeshBuilder.Cube();
        coarsest.name = "coarsest";
        full.coarser = coarse;
        full.coarserBelowPixels = 100;
        coarse.coarser = coarsest;
        coarse.coarserBelowPixels = 40;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.orthographic = orthographic;
        var bounds = new Bounds(new Vector3(0, 0, distance), Vector3.One);
        Assert.Equal(expected, RaylibRenderer.LevelFor(full, bounds, cam, 600).name);
        // A mesh without coarser versions is always drawn as it is.
        Assert.Same(coarsest, RaylibRenderer.LevelFor(coarsest, bounds, cam, 600));
    }
}
