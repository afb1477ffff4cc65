/*
 * Runs the shortest path through the engine: the lifecycle order of a script over two frames, and
 * a ray from the camera through the screen centre into a collider. The second test runs no frame,
 * so a new collider must be visible to physics at once.
 */
using System.Numerics;

namespace Chess.Engine.Tests;

public sealed class SmokeTests : EngineTest
{
    sealed class Counter : ScriptBehaviour
    {
        public readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void Start() => calls.Add("Start");
        protected internal override void Update() => calls.Add("Update");
        protected internal override void LateUpdate() => calls.Add("LateUpdate");
    }

    [Fact]
    public void Loop_calls_awake_at_once_then_start_before_first_update_then_update_and_late_update_each_frame()
    {
        var c = new GameObject("a").AddComponent<Counter>();
        // Awake has run inside AddComponent, before any frame.
        Assert.Equal(new[] { "Awake" }, c.calls);
        Frames(2);
        Assert.Equal(new[] { "Awake", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, c.calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Ray_from_screen_centre_hits_a_box_in_front_of_the_camera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var ray = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(box, hit.collider.gameObject);
        // The unit cube is centred on the origin and the camera looks along +z from -10, so the
        // ray meets the near face at z = -0.5.
        Assert.Equal(-0.5f, hit.point.Z, 3);
    }
}
