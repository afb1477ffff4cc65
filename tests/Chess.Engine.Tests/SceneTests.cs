/*
 * Exercises scene loading, templates kept outside the scene, resource lookup and the copying of
 * live objects. The tests drive the engine by hand: a request is made, Frames(n) runs a known
 * number of frames, and the effect is asserted against that frame. In the scene tests, components
 * write "name.Call@frame" strings to one static list, which Register empties before it registers
 * the two scenes. The template tests register a builder under a path, load the template from that
 * path and instantiate it, so registration has to come first.
 */
namespace Chess.Engine.Tests;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// Static because Register, itself static, and the nested Loader both use it without a test
    /// instance. Entries from an earlier test would otherwise remain, hence the Clear in Register.
    /// </summary>
    static readonly List<string> Journal = new();

    sealed class Loader : ScriptBehaviour
    {
        /// <summary>
        /// -1 means no request. Scene indices start at 0, so zero has to count as a real target.
        /// </summary>
        public int target = -1;
        protected internal override void Update()
        {
            // Resetting the target makes the request fire once. The load itself waits for the end
            // of the frame, so this component still gets its LateUpdate.
            if (target >= 0) { SceneManager.LoadScene(target); target = -1; }
        }
        protected internal override void LateUpdate() => Journal.Add($"{name}.Late@{Time.frameCount}");
        protected internal override void Start() => Journal.Add($"{name}.Start@{Time.frameCount}");
        protected internal override void OnDestroy() => Journal.Add($"{name}.OnDestroy@{Time.frameCount}");
    }

    static void Register()
    {
        Journal.Clear();
        SceneManager.RegisterScene(0, "Intro", () =>
        {
            new GameObject("intro").AddComponent<Loader>();
            var keeper = new GameObject("shell");
            keeper.AddComponent<Loader>();
            // Moves the shell into the separate DontDestroyOnLoad scene, which is why replacing
            // Intro leaves it alive.
            EngineObject.DontDestroyOnLoad(keeper);
        });
        SceneManager.RegisterScene(1, "Menu", () => new GameObject("menu").AddComponent<Loader>());
    }

    public SceneTests() : base(startScene: 0, registerScenes: Register) { }

    [Fact]
    public void The_start_scene_is_built_before_the_first_frame()
    {
        Assert.Equal("Intro", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("intro"));
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_keeping_survivors_and_notifying_once()
    {
        var loads = new List<(string, LoadSceneMode)>();
        // The start scene was built before this handler is attached, so only the Menu load can
        // reach the list.
        SceneManager.sceneLoaded += (s, m) => loads.Add((s.name, m));
        Frames(1);
        // Set between frames 1 and 2: Update of frame 2 calls LoadScene, LateUpdate still logs
        // "intro.Late@2", and then intro is destroyed within that same frame.
        GameObject.Find("intro")!.GetComponent<Loader>()!.target = 1;
        Frames(1);
        // the old scene's objects still ran their LateUpdate in the frame of the request, then went
        Assert.Contains("intro.Late@2", Journal);
        Assert.Contains("intro.OnDestroy@2", Journal);
        Assert.Null(GameObject.Find("intro"));
        Assert.NotNull(GameObject.Find("shell"));
        Assert.NotNull(GameObject.Find("menu"));
        Assert.Equal(new[] { ("Menu", LoadSceneMode.Single) }, loads);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // Menu is built at the end of frame 2, after that frame's Start calls, so its own Start
        // comes in frame 3.
        Assert.DoesNotContain("menu.Start@2", Journal);
        Frames(1);
        Assert.Contains("menu.Start@3", Journal);
        Assert.DoesNotContain(Journal, j => j.StartsWith("shell.OnDestroy"));
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("shell")!.scene.name);
        // The shell is missing from these roots because it belongs to the DontDestroyOnLoad scene,
        // not to the active one.
        Assert.Equal(new[] { "menu" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
    }

    [Fact]
    public void Loading_by_name_works_and_an_unknown_scene_is_an_error_that_changes_nothing()
    {
        // No scene is registered under 7. The failed request must leave Intro active and must not
        // stop the later load by name from working.
        SceneManager.LoadScene(7);
        Frames(1);
        Assert.Contains(Errors, e => e.Contains('7'));
        Assert.Equal("Intro", SceneManager.GetActiveScene().name);
        SceneManager.LoadScene("Menu");
        Assert.True(SceneManager.isLoadPending);
        Frames(1);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.isLoadPending);
    }

    [Fact]
    public void Quit_ends_the_loop_after_the_frame()
    {
        Assert.True(GameLoop.Step());
        Application.Quit(3);
        // The stop flag is up as soon as Quit returns, with no further Step needed.
        Assert.True(GameLoop.ShouldStop);
        Assert.Equal(3, Application.exitCode);
    }
}

public sealed class TemplateTests : EngineTest
{
    sealed class Button : ScriptBehaviour
    {
        /// <summary>
        /// The fields cover the different ways a copy can treat data: a reference into the copied
        /// tree, a list of such references, a plain array, and an asset that lies outside the tree.
        /// </summary>
        public Transform? face;
        public readonly List<GameObject> parts = new();
        public int[] ids = { 1, 2 };
        public Material? shared;
        /// <summary>
        /// Tells whether Awake ran: 0 on the template, 1 on a copy, which starts from the copied 0
        /// and adds its own call.
        /// </summary>
        public int awakes;
        protected internal override void Awake() => awakes++;
    }

    static GameObject Build()
    {
        var root = new GameObject("txtButton");
        var face = new GameObject("PANNEL");
        face.transform.SetParent(root.transform);
        face.AddComponent<BoxCollider>();
        var b = root.AddComponent<Button>();
        // Root and child refer to each other's objects here, so a copy that merely duplicated the
        // reference would still point at the template's PANNEL.
        b.face = face.transform;
        b.parts.Add(face);
        b.shared = Material.Default;
        return root;
    }

    [Fact]
    public void A_template_is_outside_the_scene_and_each_copy_points_at_its_own_parts()
    {
        Templates.Register("UI/txtButton", Build);
        var pf = Resources.Load<GameObject>("UI/txtButton")!;
        Assert.True(pf.isTemplate);
        // The second load returns the same object, so the builder's result is kept and not built
        // again.
        Assert.Same(pf, Resources.Load<GameObject>("UI/txtButton"));
        Assert.Null(GameObject.Find("txtButton"));
        Assert.Equal(0, pf.GetComponent<Button>()!.awakes);

        var a = EngineObject.Instantiate(pf, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = EngineObject.Instantiate(pf);
        var ba = a.GetComponent<Button>()!; var bb = b.GetComponent<Button>()!;
        Assert.Equal(1, ba.awakes);
        Assert.Same(a.transform.Find("PANNEL"), ba.face);
        Assert.Same(b.transform.Find("PANNEL")!.gameObject, bb.parts.Single());
        // The containers must be new as well as their contents, or a change to one copy's list or
        // array would show in the other.
        Assert.NotSame(ba.parts, bb.parts);
        Assert.NotSame(ba.ids, bb.ids);
        Assert.Same(Material.Default, ba.shared);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.position);
        // One ray passes through each copy, b at the origin and a at (1, 2, 3), giving 1 + 1 = 2
        // hits. If the template's own collider took part in physics, the total would be higher.
        Assert.Equal(2, Physics.RaycastAll(new Ray(new System.Numerics.Vector3(0, 0, -5), System.Numerics.Vector3.forward), 100, -1).Length
            + Physics.RaycastAll(new Ray(new System.Numerics.Vector3(1, 2, -5), System.Numerics.Vector3.forward), 100, -1).Length);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_template_may_be_built_from_another_and_its_copies_are_independent_live_trees()
    {
        Templates.Register("UI/txtButton", Build);
        Templates.Register("UI/pfDialog", () =>
        {
            var d = new GameObject("pfDialog");
            // Instantiating while a template is being built yields another template part, not a
            // live object: the asserts below find isTemplate set and no such object in the scene.
            var btn = EngineObject.Instantiate(Resources.Load<GameObject>("UI/txtButton")!, d.transform);
            btn.name = "Button{N}";
            return d;
        });
        var pf = Resources.Load<GameObject>("UI/pfDialog")!;
        Assert.True(pf.transform.Find("Button{N}")!.gameObject.isTemplate);
        Assert.Null(GameObject.Find("Button{N}"));
        var live = EngineObject.Instantiate(pf);
        var btnLive = live.transform.Find("Button{N}")!;
        Assert.False(btnLive.gameObject.isTemplate);
        Assert.Same(btnLive.gameObject, GameObject.Find("pfDialog/Button{N}"));
        // Exactly 1 shows that Awake did not run on the nested button at either template stage,
        // since the copied count would then be higher.
        Assert.Equal(1, btnLive.GetComponent<Button>()!.awakes);
        Assert.Same(btnLive.Find("PANNEL"), btnLive.GetComponent<Button>()!.face);
        EngineObject.DestroyImmediate(live);
        Assert.True(btnLive.gameObject.destroyed);
        Assert.False(pf.destroyed);
    }

    [Fact]
    public void Resources_list_folders_and_missing_paths_load_null()
    {
        // Registered as 1 before 0, so the expected order below comes from sorting by path and not
        // from registration. The widths 1 and 2 identify which texture is which.
        Resources.Register("imgBG/1", new Texture2D(2, 2));
        Resources.Register("imgBG/0", new Texture2D(1, 1));
        Resources.Register("Sound/Button", Synth.Tone(0.1f, 440).ToClip("Button"));
        Assert.Equal(new[] { "imgBG/0", "imgBG/1" }, Resources.List("imgBG"));
        Assert.Equal(new[] { 1, 2 }, Resources.LoadAll<Texture2D>("imgBG").Select(t => t.width));
        Assert.Empty(Resources.LoadAll<AudioClip>("imgBG"));
        Assert.Null(Resources.Load<Texture2D>("imgBG/9"));
        // The path exists but holds an AudioClip; a type mismatch gives null just like a missing
        // path.
        Assert.Null(Resources.Load<Texture2D>("Sound/Button"));
        Assert.Equal("Button", Resources.Load<AudioClip>("Sound/Button")!.name);
    }

    [Fact]
    public void Renderer_material_becomes_its_own_copy_on_first_read()
    {
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var shared = new Material(Shader.Standard);
        a.sharedMaterial = shared;
        // The first read replaces the renderer's material with a copy, so afterwards
        // sharedMaterial returns that copy too, and the colour change never reaches the other
        // users of the original.
        var own = a.material;
        Assert.NotSame(shared, own);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
    }
}

public sealed class CloneTests : EngineTest
{
    sealed class Spinner : ScriptBehaviour
    {
        public int ticks;
        public Spinner? partner;
        protected internal override void Start() => StartCoroutine(Tick());
        /// <summary>
        /// Counts once when started and once per later frame, so three frames give 3.
        /// </summary>
        System.Collections.IEnumerator Tick() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Copying_a_live_object_gives_fresh_state_and_keeps_references_outside_the_copied_tree()
    {
        var other = new GameObject("other").AddComponent<Spinner>();
        var a = new GameObject("a").AddComponent<Spinner>();
        a.partner = other;
        Frames(3);
        Assert.Equal(3, a.ticks);
        // The copy takes over ticks = 3 but not the running coroutine. Its own Start launches one
        // in frame 4, so two more frames give 5; a copied routine running as well would push the
        // count past that.
        var b = EngineObject.Instantiate(a);
        Assert.NotSame(a, b);
        // The partner is not part of a's tree, so the reference is kept as it is and not
        // redirected.
        Assert.Same(other, b.partner);
        Assert.Equal(3, b.ticks);            // fields are copied
        Frames(2);
        Assert.Equal(5, a.ticks);
        Assert.Equal(5, b.ticks);            // its own routine, started by its own Start
        Assert.Equal(2, GameObject.FindObjectsOfType<Spinner>().Count(s => s.name == "a")); // a copy keeps the name
    }
}
