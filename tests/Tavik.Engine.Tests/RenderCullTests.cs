/*
 * Checks which sprites one frame draws when parts of a tree are held back. A test builds a holder
 * with sprites under it, changes ExcludeFromRender or a ChildRenderCull bound, and compares the
 * sorted names that Drawn returns. Drawn steps the shared host by one frame and reads the
 * renderer's last commands, so calling it also moves the components on by one Update.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

/// <summary>Parts left out of drawing: a holder excluded with its whole subtree, and the children of a
/// culling holder outside its keep area; both go on running.</summary>
public class RenderCullTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Sprite m_sprite = Tavik.Engine.Sprite.Create(new Texture2D(4, 4));

    public RenderCullTests()
    {
        new GameObject("camera").AddComponent<Camera>();
    }

    public void Dispose() => m_host.Dispose();

    private sealed class Ticker : Behaviour
    {
        public int m_updates;
        protected internal override void Update() => m_updates++;
    }

    /// <summary>
    /// The child hangs 100 below its parent, far from it, so a test can tell a child judged by its
    /// own position from one that follows its parent.
    /// </summary>
    private GameObject Sprite(string name, Transform parent, float y)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        go.AddComponent<SpriteRenderer>().Sprite = m_sprite;
        var child = new GameObject(name + ".child");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        child.AddComponent<SpriteRenderer>().Sprite = m_sprite;
        return go;
    }

    private string Drawn()
    {
        m_host.Step();
        return string.Join(" ", m_host.Renderer.LastCommands.Select(c => c.Source!.Name).Order());
    }

    [Fact]
    public void AnExcludedObject_IsNotDrawn_WithItsChildren_AndItsComponentsStillRun()
    {
        var holder = new GameObject("holder");
        var ticker = holder.AddComponent<Ticker>();
        Sprite("A", holder.Transform, 0f);
        Assert.Equal("A A.child", Drawn());

        holder.ExcludeFromRender = true;
        int before = ticker.m_updates;
        Assert.Equal("", Drawn());
        // Drawn stepped one frame, so exactly one more Update proves the excluded holder still
        // runs.
        Assert.Equal(before + 1, ticker.m_updates);

        holder.ExcludeFromRender = false;
        Assert.Equal("A A.child", Drawn());
    }

    [Theory]
    [InlineData(float.MaxValue, "A A.child B B.child C C.child")]
    [InlineData(5f, "A A.child B B.child")] // on the edge is kept
    [InlineData(4.9f, "A A.child")]
    [InlineData(-1f, "")]
    public void ACullingHolder_LeavesOutTheChildrenAboveItsTop_WithWhatHangsUnderThem(float maxY, string drawn)
    {
        var holder = new GameObject("holder");
        var cull = holder.AddComponent<ChildRenderCull>();
        Sprite("A", holder.Transform, 0f);
        Sprite("B", holder.Transform, 5f);
        Sprite("C", holder.Transform, 10f);
        cull.MaxY = maxY;
        // A child's own children follow it, wherever they stand.
        Assert.Equal(drawn, Drawn());
    }

    [Fact]
    public void ACullingHolder_FollowsItsChildrenAsTheyMove_AndDisabledDrawsThemAll()
    {
        var holder = new GameObject("holder");
        var cull = holder.AddComponent<ChildRenderCull>();
        cull.MinX = -1f;
        cull.MaxX = 1f;
        var a = Sprite("A", holder.Transform, 0f);
        Assert.Equal("A A.child", Drawn());
        a.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        Assert.Equal("", Drawn());
        cull.Enabled = false;
        Assert.Equal("A A.child", Drawn());
        cull.Enabled = true;
        // A still stands at x = 3, outside MaxX = 1, but is no longer the holder's child, so the
        // enabled cull does not touch it.
        a.Transform.SetParent(null, true);
        Assert.Equal("A A.child", Drawn());
    }
}
