/*
 * Checks how scenes replace each other and how templates are copied. Host registers two scenes
 * whose builders each make one named object, so GameObject.Find tells which scene is present. A
 * load asked for between frames takes effect at once, one asked for inside a frame waits for its
 * end, and an asynchronous one needs frames to be run. The last test copies a template whose
 * component holds references of several kinds.
 */
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Core;

[Collection("Engine")]
public class SceneTests
{
    sealed class Keeper : Behaviour
    {
        public int loadsSeen;
        /// <summary>
        /// Subscribes in Awake, which here runs after scene 0 has loaded, so only later loads are
        /// counted.
        /// </summary>
        public override void Awake() => SceneManager.sceneLoaded += (_, _) => loadsSeen++;
    }

    static HeadlessHost Host() => new(3, () =>
    {
        SceneManager.Register(0, "A", _ => new GameObject("inA"));
        SceneManager.Register(1, "B", _ => new GameObject("inB"));
    });

    [Fact]
    public void Loading_replaces_the_scene_and_keeps_objects_marked_to_survive()
    {
        using var host = Host();
        host.LoadScene(0);
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        // Called with the component, but it is the whole object that survives, still to be found
        // by name.
        EngineObject.DontDestroyOnLoad(keeper);
        var local = GameObject.Find("inA");
        Assert.NotNull(local);

        SceneManager.LoadScene(1);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The variable still holds a reference, but a destroyed object converts to false.
        Assert.False(local);
        Assert.True(keeper);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Equal(1, keeper.loadsSeen);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        using var host = Host();
        host.LoadScene(0);
        var trigger = new GameObject("t").AddComponent<LoadOnUpdate>();
        // One frame covers both the request made in Update and the load at its end.
        host.Frame();
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    sealed class LoadOnUpdate : Behaviour
    {
        public override void Update()
        {
            SceneManager.LoadScene(1);
            Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        }
    }

    [Fact]
    public void Asynchronous_load_holds_at_point_nine_until_activation_is_allowed()
    {
        using var host = Host();
        host.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        host.Run(20);
        // However many frames pass, progress stays at 0.9 and the old scene stays active while
        // activation is held back.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        op.allowSceneActivation = true;
        // A single frame is enough to finish once activation is allowed.
        host.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_stays()
    {
        using var host = Host();
        host.LoadScene(0);
        SceneManager.LoadScene(9);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // An index that was never registered is reported through the log and not by an exception.
        Assert.Equal(1, host.ErrorCount);
    }

    sealed class Holder : Behaviour
    {
        public GameObject? partner;
        public Transform? child;
        public List<Transform> wheels = new();
        public int[] numbers = [1, 2];
        public Mesh? mesh;
        public int awakeSawNumber;
        /// <summary>
        /// Tells when Awake ran: 0 means not at all, 1 that it saw the initial array, and 5 that
        /// the template's values had already been copied in.
        /// </summary>
        public override void Awake() => awakeSawNumber = numbers[0];
    }

    [Fact]
    public void Instantiate_copies_a_template_and_points_inner_references_at_the_copies()
    {
        using var host = Host();
        host.LoadScene(0);
        var template = GameObject.CreateTemplate("Car");
        var wheel = new GameObject("Wheel");
        // The wheel starts as an ordinary object. Hanging it under a template makes it one too,
        // which hides it from Find.
        wheel.transform.SetParent(template.transform, false);
        wheel.transform.localPosition = new System.Numerics.Vector3(1, 0, 2);
        var outside = new GameObject("Outside");
        var h = template.AddComponent<Holder>();
        h.child = wheel.transform;
        h.wheels.Add(wheel.transform);
        h.partner = outside;
        h.numbers = [5, 6];
        h.mesh = new Mesh("m");
        Assert.Equal(0, h.awakeSawNumber);
        Assert.True(wheel.IsTemplate);
        Assert.Null(GameObject.Find("Wheel"));

        // Passing a component copies its whole object and returns the matching component on the
        // copy.
        var copy = EngineObject.Instantiate(h, new System.Numerics.Vector3(10, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.NotSame(h, copy);
        Assert.Equal(5, copy.awakeSawNumber);
        Assert.NotSame(wheel.transform, copy.child);
        Assert.Same(copy.transform, copy.child!.parent);
        // References into the template are redirected to the matching parts of the copy. Lists and
        // arrays are duplicated, while objects outside the template and assets such as the mesh
        // stay shared.
        Assert.Same(copy.child, copy.wheels[0]);
        Assert.NotSame(h.wheels, copy.wheels);
        Assert.NotSame(h.numbers, copy.numbers);
        Assert.Same(outside, copy.partner);
        Assert.Same(h.mesh, copy.mesh);
        // The copy's position (10,0,0) plus the wheel's local (1,0,2).
        Assert.Equal(new System.Numerics.Vector3(11, 0, 2), copy.child.position);
        Assert.Equal("Car(Clone)", copy.name);
        Assert.Equal(0, h.awakeSawNumber);
    }
}
