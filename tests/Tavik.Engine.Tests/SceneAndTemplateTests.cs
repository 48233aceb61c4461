/*
 * Exercises the engine's object model on one headless host per test: copying object trees,
 * templates, scene loading and unloading, and draw order. Holder is the shared test component,
 * with references, a list and a private field for a copy to carry over, and a flag that records
 * whether Awake ran. Copies and activation take effect at once, so those tests never step the
 * host. Scene changes are only requested by the call and carried out by m_host.Step(), so the
 * scene tests look at the state on both sides of a step.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class Holder : Behaviour
{
    public GameObject? Target;
    public Holder? Peer;
    public List<int> Numbers = new();
    /// <summary>
    /// Private, so a copy carries it only if the attribute is honoured; Secret lets the test write
    /// and read it.
    /// </summary>
    [Serialized] private int m_secret;
    public int Runtime;
    public bool Awoken;
    public int Secret { get => m_secret; set => m_secret = value; }
    protected internal override void Awake() => Awoken = true;
}

public class SceneAndTemplateTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Instantiate_DeepCopies_RemapsInsideReferences_KeepsOutsideOnes()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        // Target and Peer point inside the tree being copied and must lead to the copies, while
        // hc.Target below points outside and must stay the same object.
        h.Target = child; h.Peer = hc; h.Numbers.Add(7); h.Secret = 42; h.Runtime = 0;
        hc.Target = outside;

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        var ch = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.Find("child")!.GameObject;
        Assert.Same(childCopy, ch.Target);
        Assert.Same(childCopy.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, childCopy.GetComponent<Holder>()!.Target);
        // Equal contents in a different list: adding a number to the copy must not change the
        // source.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(new[] { 7 }, ch.Numbers);
        Assert.Equal(42, ch.Secret);
        Assert.Equal(new Vector3(1, 2, 0), childCopy.Transform.LocalPosition);
        // The source is active, so Awake has run by the time Instantiate returns, without a frame.
        Assert.True(ch.Awoken);
    }

    [Fact]
    public void InactiveTemplate_CopyIsSetUpBeforeItsAwake()
    {
        Templates.Register("Test/Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<Holder>();
            return go;
        });
        var template = Templates.Load("Test/Thing")!;
        // A second Load returns the instance built by the first instead of running the builder
        // again.
        Assert.Same(template, Templates.Load("Test/Thing"));
        Assert.False(template.GetComponent<Holder>()!.Awoken);
        // An inactive source gives an inactive copy, whose Awake waits for SetActive(true). That
        // leaves room to set Secret first.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.False(h.Awoken);
        h.Secret = 5;
        copy.SetActive(true);
        Assert.True(h.Awoken);
        Assert.False(template.GetComponent<Holder>()!.Awoken, "a template never wakes");
    }

    [Fact]
    public void SceneLoad_BuildsNextFrame_UnloadDestroysAtFrameEnd_KeepAliveSurvives()
    {
        GameObject? built = null;
        // The builder stores its object in a captured variable, so a null shows that it has not
        // run yet.
        SceneManager.Register("Level", s => built = new GameObject("in-level"));
        var op = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        Assert.Null(built);
        m_host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(built);
        Assert.Equal("Level", built!.Scene.Name);

        GameObject kept = null!;
        // Makes the object inside the loaded scene, so that KeepAlive is what spares it from the
        // unload.
        m_host.Runtime.Scenes.BuildInto(built.Scene, () => kept = new GameObject("kept"));
        Assert.Equal("Level", kept.Scene.Name);
        EngineObject.KeepAlive(kept);

        var unload = SceneManager.UnloadSceneAsync("Level");
        Assert.True(built != null, "still present until the end of the frame");
        m_host.Step();
        // The variable still refers to the object; the comparison is true because a destroyed
        // engine object compares equal to null. Assert.Null would test the bare reference.
        Assert.True(built == null);
        Assert.True(kept != null);
        Assert.Null(SceneManager.GetSceneByName("Level"));
        m_host.Step();
        Assert.True(unload.IsDone);
    }

    [Fact]
    public void UnloadingAnUnloadedScene_CompletesWithAWarning()
    {
        using var log = new CaptureLogSink();
        // No scene has this name, yet the operation must still finish, or a caller waiting on it
        // would hang.
        var op = SceneManager.UnloadSceneAsync("Nowhere");
        m_host.Step();
        Assert.True(op.IsDone);
        Assert.True(log.Contains("Nowhere", LogLevel.Warning));
    }

    [Fact]
    public void Cameras_DrawByDepth_RenderersSortByLayerOrderThenHierarchy()
    {
        var back = new GameObject("back").AddComponent<Camera>();
        back.Depth = 10;
        var front = new GameObject("front").AddComponent<Camera>();
        front.Depth = -1;
        var a = new GameObject("a").AddComponent<ShapeRenderer>();
        a.SortingOrder = 5;
        var b = new GameObject("b").AddComponent<ShapeRenderer>();
        b.SortingOrder = 1;
        var c = new GameObject("c").AddComponent<ShapeRenderer>();
        c.SortingLayerName = "Foreground";
        m_host.Step();
        var frame = m_host.Renderer.LastFrame!;
        Assert.Equal(2, frame.Passes.Count);
        // Lower depth draws first: -1 comes before 10, although that camera was made second.
        Assert.Same(front, frame.Passes[0].Camera);
        var order = frame.Passes[0].Commands.Select(cmd => cmd.Source!.Name).ToArray();
        // Within a layer the order decides, 1 before 5. The third renderer comes last through its
        // layer, though its own order was never set.
        Assert.Equal(new[] { "b", "a", "c" }, order);
        Assert.Equal(2, Camera.EnabledCount);
    }
}
