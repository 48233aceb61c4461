/*
 * Checks where sorting groups place their member sprites among the other drawn sprites. Each test
 * builds a small scene with the Sprite and Group helpers, then compares the names DrawOrder
 * returns with an expected string. xUnit creates a new instance for each test, so the host, sprite
 * and camera are not shared between tests.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class SortingGroupTests : IDisposable
{
    /// <summary>
    /// Must stay above the sprite: field initialisers run in textual order, so the host exists
    /// before the first engine object is made.
    /// </summary>
    private readonly HeadlessHost m_host = new();
    private readonly Sprite m_sprite = Tavik.Engine.Sprite.Create(new Texture2D(4, 4));

    public SortingGroupTests()
    {
        new GameObject("camera").AddComponent<Camera>();
    }

    public void Dispose() => m_host.Dispose();

    private SpriteRenderer Sprite(string name, int order, Transform? parent = null, string layer = "Default")
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = m_sprite;
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    private SortingGroup Group(string name, int order, Transform? parent = null, string layer = "Default")
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var g = go.AddComponent<SortingGroup>();
        g.SortingOrder = order;
        g.SortingLayerName = layer;
        return g;
    }

    private string DrawOrder()
    {
        // A step comes first because LastCommands holds what was drawn in a frame; changes made
        // since the previous step would otherwise not show.
        m_host.Step();
        return string.Join(" ", m_host.Renderer.LastCommands.Select(c => c.Source!.Name));
    }

    [Fact]
    public void GroupMembers_DrawTogetherAtTheGroupsKeys_SortedByTheirOwnInside()
    {
        // The group's 5 falls between X (4) and Y (6). The members' 10 and -3 are compared only
        // with each other, so B comes before A.
        Sprite("X", 4);
        var g = Group("G", 5);
        Sprite("A", 10, g.Transform);
        Sprite("B", -3, g.Transform);
        Sprite("Y", 6);
        Assert.Equal("X B A Y", DrawOrder());
    }

    [Fact]
    public void Group_AddedAndRemovedAtRunTime()
    {
        var parent = new GameObject("P").Transform;
        Sprite("A", 10, parent);
        Sprite("B", -3, parent);
        Sprite("X", 4);
        Sprite("Y", 6);
        // Without a group the four orders compete directly: -3, 4, 6, 10.
        Assert.Equal("B X Y A", DrawOrder());

        var g = parent.GameObject.AddComponent<SortingGroup>();
        g.SortingOrder = 5;
        Assert.Equal("X B A Y", DrawOrder());
        // Moving the group's key past Y (6) carries both members along, still B before A.
        g.SortingOrder = 7;
        Assert.Equal("X Y B A", DrawOrder());
    }

    [Fact]
    public void Group_DisabledOrDestroyed_StopsGrouping()
    {
        var g = Group("G", 5);
        Sprite("A", 10, g.Transform);
        Sprite("B", -3, g.Transform);
        Sprite("X", 4);
        Assert.Equal("X B A", DrawOrder());
        // Ungrouped, the members fall back to their own orders, so B (-3) and A (10) end up on
        // either side of X (4).
        g.Enabled = false;
        Assert.Equal("B X A", DrawOrder());
        g.Enabled = true;
        Assert.Equal("X B A", DrawOrder());
        EngineObject.Destroy(g);
        m_host.Step();
        Assert.Equal("B X A", DrawOrder());
    }

    [Fact]
    public void NestedGroups_AreItemsOfTheirParentGroup()
    {
        var outer = Group("G", 0);
        Sprite("A", 1, outer.Transform);
        var inner = Group("H", -10, outer.Transform);
        Sprite("H1", 50, inner.Transform);
        Sprite("H2", -50, inner.Transform);
        Sprite("C", -5, outer.Transform);
        Sprite("X", -1);
        Sprite("Z", 1);
        // Outer group at 0 between X (-1) and Z (1); inside it H (-10) < C (-5) < A (1); inside H, H2 < H1.
        Assert.Equal("X H2 H1 C A Z", DrawOrder());
    }

    [Fact]
    public void GroupLayer_WinsOverTheMembersOwnLayer()
    {
        // A's own layer would draw it before U. The group's layer puts it after U instead, and the
        // group's -100 puts it before F (0).
        var g = Group("G", -100, layer: "Foreground");
        Sprite("A", 0, g.Transform, layer: "Default");
        Sprite("U", 100, layer: "Default+1");
        Sprite("F", 0, layer: "Foreground");
        Assert.Equal("U A F", DrawOrder());
        // Now the group shares no layer with F, and its layer comes before U's, so A moves to the
        // front.
        g.SortingLayerName = "Default";
        Assert.Equal("A U F", DrawOrder());
    }
}
