using Tavik.Engine;
using Tavik.UINS;

namespace Tavik.Tests.App;

public class CommonWidgetTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TheGreyButtonWritesOnlyANewSaturation()
    {
        var go = UIObjects.Create("Button", m_world.Root);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var grey = go.AddComponent<UIGrayButton>();
        var material = grey.m_bubbleGrayMaterial!;
        Assert.Same(material, image.Material);
        Assert.Equal(1f, material.GetFloat(UIGrayButton.kSaturationKey));
        material.SetFloat(UIGrayButton.kSaturationKey, 0.42f);
        grey.SetSaturation(1f);
        Assert.Equal(0.42f, material.GetFloat(UIGrayButton.kSaturationKey));
        grey.SetSaturation(0f);
        Assert.Equal(0f, material.GetFloat(UIGrayButton.kSaturationKey));
    }

    [Fact]
    public void TheImageAnimationStepsThroughItsPictures_AtMostOnceAFrame()
    {
        var go = UIObjects.Create("Anim", m_world.Root);
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var sprites = new[] { PanelArt.Coin(), PanelArt.Gem(), PanelArt.Heart(), PanelArt.Bomb() };
        var anim = go.AddComponent<UIImageAnimation>();
        anim.m_interval = 0.1f;
        anim.m_sprites = sprites;
        go.SetActive(true);
        var shown = new List<int> { Array.IndexOf(sprites, image.Sprite) };
        for (int i = 0; i < 40; i++)
        {
            m_world.Host.Step();
            int now = Array.IndexOf(sprites, image.Sprite);
            if (now != shown[^1]) shown.Add(now);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, shown.Take(6));
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.Equal((p.First + 1) % 4, p.Second));
    }

    [Theory]
    // forced order -> order drawn at, under a canvas of order 10
    [InlineData(0, 11)]
    [InlineData(40, 40)]
    public void TheGainLabelDrawsJustAboveItsCanvas(int forced, int order)
    {
        var canvasGo = UIObjects.Create("Sub", m_world.Root);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10;
        var go = UIObjects.Create("Gain", canvasGo.Transform);
        go.SetActive(false);
        var sorting = go.AddComponent<SortingGroup>();
        new UiKit(go.Transform).Outlined("Label", "", 40, 200, 60);
        var gain = go.AddComponent<NumberAddedInfoEffect>();
        go.SetActive(true);
        Assert.False(gain.m_countLabel!.GameObject.ActiveSelf);
        gain.ShowInfo(25, forced);
        m_world.Host.Step(2);
        Assert.Equal(order, sorting.SortingOrder);
        Assert.True(gain.m_countLabel.GameObject.ActiveSelf);
        Assert.Equal("+ 25", gain.m_countLabel.Text);
        m_world.Host.StepSeconds(1.2);
        Assert.False(gain.m_countLabel.GameObject.ActiveSelf);
    }
}
