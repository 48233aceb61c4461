/*
 * Checks how PanelSkinManager hands a look to the skin elements below it when ChangeSkin is called
 * with an index or with a flag for the hard look, where index 0 is the normal look and 1 the hard
 * one. Elements register with the manager when they are enabled beneath it, so a test builds them
 * first and changes the skin afterwards. CountingSkin records the calls it gets, while the other
 * tests look at real images and labels.
 */
using Tavik.Engine;

namespace Tavik.Tests.LevelPlay;

/// <summary>A skin element that counts its skin changes.</summary>
public class CountingSkin : BasePanelSkin
{
    /// <summary>
    /// Keeps order and repeats, so an element registered twice would show as 1, 1 after a single
    /// ChangeSkin(1).
    /// </summary>
    public readonly List<int> Calls = new();
    public override void SetSkin(int index) => Calls.Add(index);
}

public class PanelSkinTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly PanelSkinManager m_manager;

    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own host and manager.
    /// The host's field initializer runs before this body creates any objects.
    /// </summary>
    public PanelSkinTests()
    {
        var root = UIObjects.Create("Dialog");
        m_manager = root.AddComponent<PanelSkinManager>();
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Parents the object to the manager and sets its active state before adding the component, so
    /// the component finds the manager at once, and one created inactive is not enabled on being
    /// added.
    /// </summary>
    private T Element<T>(string name, bool active = true) where T : Component, new()
    {
        var go = UIObjects.Create(name, m_manager.Transform);
        go.SetActive(active);
        return go.AddComponent<T>();
    }

    private static Sprite MakeSprite(string name) => Sprite.Create(new Texture2D(4, 4, name));

    [Fact]
    public void AnElementRegistersOnceHoweverOftenItIsEnabled()
    {
        var skin = Element<CountingSkin>("Counting");
        // Two ways to be enabled again: through the game object, then through the component alone.
        skin.GameObject.SetActive(false);
        skin.GameObject.SetActive(true);
        skin.Enabled = false;
        skin.Enabled = true;

        m_manager.ChangeSkin(1);
        Assert.Equal(new[] { 1 }, skin.Calls);
        Assert.Single(m_manager.m_skins);
    }

    [Fact]
    public void AnImageWithoutAHardPictureHidesForTheHardLook_AndComesBackWithItsNormalOne()
    {
        var normal = MakeSprite("normal");
        var image = Element<Image>("Image");
        var skin = image.GameObject.AddComponent<PanelSkinImage>();
        skin.m_image = image;
        // Slot 1 is empty, so the hard look has no picture. The component was added before these
        // fields were set, which works because they are read when the skin changes.
        skin.m_skinSprites = new Sprite?[] { normal, null };

        m_manager.ChangeSkin(true);
        Assert.False(image.Enabled);
        m_manager.ChangeSkin(false);
        Assert.True(image.Enabled);
        Assert.Same(normal, image.Sprite);
    }

    [Fact]
    public void ABatchChangesItsTargetsInOrder_ButLeavesDisabledOnesAlone()
    {
        var a = Element<Image>("A");
        var b = Element<Image>("B");
        var label = Element<Label>("Label");
        label.Color = Color.white;
        var batch = m_manager.GameObject.AddComponent<PanelSkinBatch>();
        Sprite s0 = MakeSprite("s0"), s1 = MakeSprite("s1"), kept = MakeSprite("kept");
        b.Sprite = kept;
        batch.imageTargets = new[]
        {
            new PanelSkinBatch.ImageTarget { images = new Image?[] { a }, sprites = new Sprite?[] { s0, s1 } },
            new PanelSkinBatch.ImageTarget { images = new Image?[] { b }, sprites = new Sprite?[] { s0, s1 }, disabled = true },
        };
        batch.m_fontColorTargets = new[] { new PanelSkinBatch.FontColorTarget { labels = new Label?[] { label }, colors = new[] { Color.white, Color.black } } };

        m_manager.ChangeSkin(1);
        Assert.Same(s1, a.Sprite);
        // The disabled target lists the same sprites as the first, so its image would show s1 here
        // if the flag were ignored.
        Assert.Same(kept, b.Sprite);
        Assert.Equal(Color.black, label.Color);
        m_manager.ChangeSkin(0);
        Assert.Same(s0, a.Sprite);
        Assert.Equal(Color.white, label.Color);
    }

    [Fact]
    public void AnElementNeverActiveKeepsItsTemplateLook_AndOneWithoutAManagerIsNeverReskinned()
    {
        var hidden = Element<CountingSkin>("Hidden", active: false);
        var loose = UIObjects.Create("Loose").AddComponent<CountingSkin>();
        m_manager.ChangeSkin(1);
        Assert.Empty(hidden.Calls);
        Assert.Empty(loose.Calls);
        // The flag is set even though no manager was found, so it does not prove that the element
        // is in a manager's list.
        Assert.True(loose.m_skinIsAdded);
        Assert.Empty(m_manager.m_skins);
    }

    [Fact]
    public void AShortLookListKeepsTheCurrentLook()
    {
        var label = Element<Label>("Label");
        label.Color = Color.grey;
        var skin = label.GameObject.AddComponent<PanelSkinFontColor>();
        skin.m_text = label;
        // Index 1 is past the end of this one-colour list. The label starts grey, not white, so
        // falling back to the first colour would be noticed.
        skin.m_colors = new[] { Color.white };
        m_manager.ChangeSkin(1);
        Assert.Equal(Color.grey, label.Color);
    }
}
