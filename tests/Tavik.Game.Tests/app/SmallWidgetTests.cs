/*
 * Checks small visual pieces in two groups. The first covers the clock's angles and motion and a
 * clip that plays while the game is paused, with a CoreHost made inside each test that needs
 * frames. The second covers the screen transition, the level preview and its mask, in a
 * RewardWorld that is new for each test and disposed after it. Frames are stepped by hand and
 * fades are looked at partway and after their end, so the step counts are part of what is checked.
 */
using Tavik.Engine;
using Tavik.Tests.Core;
using Tavik.Widgets;

namespace Tavik.Tests.App;

public class SmallWidgetTests
{
    /// <summary>
    /// An angle is 450 less the hand's turn and less its offset. At 15:30 the hour hand is 3.5
    /// hours past twelve: 450 - 3.5 * 30 = 345. In the last row 15 seconds move the minute hand a
    /// quarter of its 6 degrees: 450 - 20 - 1.5 = 428.5. They do not move the hour hand, which
    /// stays at 450 - 10 = 440.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 0f, 0f, 0f, 360f, 450f, 450f)]
    [InlineData(15, 30, 0, 0f, 0f, 0f, 345f, 270f, 450f)]
    [InlineData(0, 0, 15, 10f, 20f, 30f, 440f, 428.5f, 330f)]
    public void TheHands_StandAtTheirAngles(int h, int m, int s, float ho, float mo, float so, float hour, float minute, float second)
    {
        var (a, b, c) = Tavik.Widgets.Clock.Angles(new DateTime(2025, 1, 1, h, m, s), ho, mo, so);
        Assert.Equal(hour, a, 3);
        Assert.Equal(minute, b, 3);
        Assert.Equal(second, c, 3);
    }

    [Fact]
    public void TheClock_StartsAtTheGamesTime_AndSpinsBackwards()
    {
        using var core = new CoreHost();
        var go = new GameObject("Clock");
        var hand = new GameObject("Second");
        hand.Transform.SetParent(go.Transform, false);
        // Kept inactive during setup, so the clock already has its second hand when it wakes and
        // takes the current time.
        go.SetActive(false);
        var clock = go.AddComponent<Tavik.Widgets.Clock>();
        clock.m_secondTransform = hand.Transform;
        go.SetActive(true);
        var shown = clock.m_shownTime;
        Assert.Equal(Engine.Clock.Now, shown);
        core.Host.Step(61);
        // 60 frames of 1/60 s: 3000 s back.
        Assert.Equal(-3000, (clock.m_shownTime - shown).TotalSeconds, 1);
        float expected = Tavik.Widgets.Clock.Angles(clock.m_shownTime, 0, 0, 0).second;
        // The expected angle goes through a quaternion too, which brings it into the same range as
        // the angle read back from the transform.
        Assert.Equal(Quaternion.Euler(0, 0, expected).eulerAngles.z, hand.Transform.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void WhileTheGameIsPaused_PlayingClipsRunOnUnscaledTime()
    {
        using var core = new CoreHost();
        var go = new GameObject("Box");
        var player = go.AddComponent<ClipPlayer>();
        var clip = new AnimationClip { Length = 10f };
        clip.Track("", AnimProperty.LocalPositionX).Key(0, 0).Key(10, 10);
        player.AddClip(clip, "Idle");
        go.AddComponent<LegecyAnimationHelper>();
        player.Play("Idle");
        core.Host.Step();
        // At scale 0 scaled time stands still, so the second that the clip gains over 60 steps can
        // only come from unscaled time.
        Time.TimeScale = 0f;
        core.Host.Step(60);
        Assert.Equal(1f, player["Idle"]!.Time, 1);
        Assert.Equal(clip.Tracks[0].Evaluate(1f), go.Transform.LocalPosition.x, 3);
        Assert.True(go.Transform.LocalPosition.x > 0f);
        Time.TimeScale = 1f;
    }
}

public class ScreenCaptureAndPreviewTests : IDisposable
{
    private readonly RewardWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void ACapturedScreen_IsShownOverTheNextOne_ThenFadesOutAndTheRendererIsOff()
    {
        m_world.Camera.BackgroundColor = new Color(0f, 0f, 1f, 1f);
        var system = new GameObject("Transition").AddComponent<ScreenTransitionSystem>();
        var shown = new GameObject("Shown").AddComponent<SpriteRenderer>();
        m_world.Host.Step();
        Assert.Equal(Screen.Width, system.ScreenTexture!.Width);
        Assert.Equal(new Vector2(0.5f, 0.5f), system.m_screenSprite!.Pivot);

        // Without a capture the renderer is off.
        system.SetupRenderer(m_world.Camera, shown);
        Assert.False(shown.Enabled);

        system.SaveScreen(m_world.Camera);
        Assert.True(system.m_hasScreenTexture);
        Assert.Equal(new Color32(0, 0, 255, 255), system.ScreenTexture.GetPixel(3, 3));
        // A leftover alpha of 0.2 shows that SetupRenderer itself brings the picture back to full
        // opacity.
        shown.Color = new Color(1f, 1f, 1f, 0.2f);
        system.SetupRenderer(m_world.Camera, shown);
        Assert.True(shown.Enabled);
        Assert.Same(system.m_screenSprite, shown.Sprite);
        Assert.Equal(1f, shown.Color.a);

        system.FadeOutScreen(shown);
        // Six steps land inside the fade; twelve more go past its end, where alpha reaches 0 and
        // the renderer is switched off.
        m_world.Host.Step(6);
        Assert.True(shown.Enabled);
        Assert.InRange(shown.Color.a, 0.05f, 0.95f);
        m_world.Host.Step(12);
        Assert.False(shown.Enabled);
        Assert.Equal(0f, shown.Color.a);

        system.ClearScreen();
        system.SetupRenderer(m_world.Camera, shown);
        Assert.False(shown.Enabled);
    }

    [Fact]
    public void ThePreviewFadesItsTileMapOut_AndWithoutOneNothingHappens()
    {
        var go = new GameObject("Preview");
        var grid = go.AddComponent<Grid>();
        var tiles = new GameObject("Tiles");
        tiles.Transform.SetParent(go.Transform, false);
        var map = tiles.AddComponent<Tilemap>();
        map.SetTile(new Vector2Int(0, 0), PanelArt.Coin());
        var preview = go.AddComponent<LevelPreview>();
        preview.m_grid = grid;
        preview.m_tileMap = map;
        // Has neither a grid nor a tile map, so its Fadeout has to return without throwing.
        var empty = new GameObject("Empty").AddComponent<LevelPreview>();
        empty.Fadeout();
        preview.Fadeout();
        m_world.Host.Step(9);
        Assert.InRange(map.Color.a, 0.05f, 0.95f);
        m_world.Host.Step(12);
        Assert.Equal(0f, map.Color.a);
    }

    [Fact]
    public void TheLevelPreviewMask_FollowsItsRectangle_AndRebuildsOnlyWhenItChanges()
    {
        var view = (RectTransform)UIObjects.Create("View", m_world.Root).Transform;
        view.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.zero, new Vector2(0.5f, 0.5f));
        var go = new GameObject("Mask");
        var mask = go.AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f);
        var follow = go.AddComponent<Tavik.BrickLevelPreviewMask>();
        follow.m_viewTr = view;
        m_world.Host.Step(2);

        var bounds = GameUtility.GetBoundsInWorld(view);
        Assert.Equal(bounds.center.x, go.Transform.Position.x, 3);
        Assert.Equal(bounds.min.y, go.Transform.Position.y, 3);
        var first = mask.Geometry!;
        // The mask is expected to be 0.02 units lower than the view; as it starts on the bottom
        // edge, the gap is at the top.
        float w = 2f * bounds.extents.x, h = 2f * bounds.extents.y - 0.02f;
        // Geometry is in the sprite's pixels, one to a world unit, with the pivot at (2, 2). The
        // rectangle is centred on the pivot in x and stands on it in y: a view 3 units wide would
        // run from 0.5 to 3.5.
        Assert.Equal(new Vector2((4 - w) / 2f, 2f), first[0]);
        Assert.Equal(new Vector2((4 + w) / 2f, 2f + h), first[2]);
        // The mask's rectangle in the world: the view's width, standing on its bottom edge.
        Assert.Equal(w, mask.WorldRect.width, 3);
        Assert.Equal(bounds.min.y, mask.WorldRect.yMin, 3);

        m_world.Host.Step();
        // The same array instance proves that a frame without a change builds nothing; narrowing
        // the view must then give a new one.
        Assert.Same(first, mask.Geometry);
        view.SizeDelta = new Vector2(200, 300);
        m_world.Host.Step(2);
        Assert.NotSame(first, mask.Geometry);
        Assert.Equal(2f * GameUtility.GetBoundsInWorld(view).extents.x, mask.WorldRect.width, 3);
    }
}
