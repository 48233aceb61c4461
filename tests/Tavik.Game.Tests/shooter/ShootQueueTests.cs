/*
 * Checks the order, number and colours of the shots a ShootBubbleQueue hands out. Setup takes a
 * seed, the allowed colours, optional predefined shots and a shot count; predefined shots become a
 * list, and the rest of the count is kept as a number of virtual shots whose colours are picked
 * when drawn. Tests call Setup first, then draw through Draw or change the queue, and compare
 * colours, counts and change events.
 */
using Xunit;

namespace Tavik.Tests.Shooter;

public class ShootQueueTests
{
    /// <summary>
    /// The count is a ceiling: drawing stops at the first null, so a result shorter than asked for
    /// shows how many shots the queue really held.
    /// </summary>
    private static List<byte> Draw(ShootBubbleQueue q, int count)
    {
        var list = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            var def = q.NextPlayerBubble(true);
            if (def == null) break;
            Assert.Equal(BubblePrefab.Type.Color, def.prefabType);
            list.Add(def.color);
        }
        return list;
    }

    [Fact]
    public void ALevelWithoutShotColoursShootsOnlyColourOne()
    {
        var q = new ShootBubbleQueue();
        // Neither 0 nor 9 ends up as a shot, so colour 1 is used. Asking for 20 and getting 10
        // also shows that the count ends the queue.
        q.Setup(7, new byte[] { 0, 9 }, null, 10);
        Assert.Equal(Enumerable.Repeat((byte)1, 10), Draw(q, 20));
    }

    [Fact]
    public void PredefinedShotsComeFirstAndOffListColoursAreRedrawn()
    {
        var q = new ShootBubbleQueue();
        // Colour 5 is not among the allowed 1, 2, 3, so that shot keeps its place but gets another
        // colour. The two predefined shots count towards the 20, leaving 18 virtual.
        q.Setup(42, new byte[] { 1, 2, 3 }, new byte[] { 3, 5 }, 20);
        Assert.Equal(2, q.m_playerBubbleList.Count);
        Assert.Equal(18, q.m_virtualPlayerBubbleCount);
        Assert.Equal(20, q.GetPlayerBubbleCount());
        var colors = Draw(q, 100);
        Assert.Equal(20, colors.Count);
        Assert.Equal(3, colors[0]);
        Assert.All(colors, c => Assert.Contains(c, new byte[] { 1, 2, 3 }));
        Assert.Null(q.NextPlayerBubble(false));
    }

    /// <summary>
    /// Virtual shots are the count less the predefined ones, as in 5 - 2 = 3, and not below zero. A
    /// count of 0 means unlimited, and a negative one adds nothing. A count smaller than the
    /// predefined list does not shorten it.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(-1, 2, 0)]
    [InlineData(0, 2, ShootBubbleQueue.kUnlimitedShotCount - 2)]
    [InlineData(5, 2, 3)]
    public void TheShotCountSetsTheVirtualShots(int shotCount, int predefined, int virtualShots)
    {
        var q = new ShootBubbleQueue();
        int events = 0;
        q.m_onPlayerBubbleCountChangeEvent += _ => events++;
        q.Setup(1, new byte[] { 1, 2 }, new byte[] { 1, 2 }, shotCount);
        Assert.Equal(predefined, q.m_playerBubbleList.Count);
        Assert.Equal(virtualShots, q.m_virtualPlayerBubbleCount);
        // Setup raises the change event once if it adds virtual shots, and otherwise not at all.
        Assert.Equal(virtualShots > 0 ? 1 : 0, events);
    }

    [Fact]
    public void DecreaseTakesVirtualShotsFirstThenTheLastToBeFired()
    {
        var q = new ShootBubbleQueue();
        q.Setup(3, new byte[] { 1, 2, 3, 4, 5 }, new byte[] { 1, 2, 3, 4, 5 }, 6);
        Assert.Equal(1, q.m_virtualPlayerBubbleCount);
        int events = 0;
        q.m_onPlayerBubbleCountChangeEvent += _ => events++;

        // The three taken are the single virtual shot, then 5 and 4 from the far end of the order,
        // which leaves 1, 2, 3. The result is the number that could not be taken.
        Assert.Equal(0, q.DecreasePlayerBubble(3, true));
        Assert.Equal(0, q.m_virtualPlayerBubbleCount);
        Assert.Equal(new byte[] { 1, 2, 3 }, Draw(q, 10));
        // One event for the decrease and one for each of the three shots drawn; the final draw
        // that finds the queue empty raises none.
        Assert.Equal(1 + 3, events);

        events = 0;
        Assert.Equal(3, q.DecreasePlayerBubble(3, true));
        Assert.Equal(0, events);
    }

    [Fact]
    public void TheSameSeedReplaysTheColoursOfThePlayerPicker()
    {
        var colors = new byte[] { 1, 2, 3, 4, 5 };
        var a = new ShootBubbleQueue();
        var b = new ShootBubbleQueue();
        a.Setup(2024, colors, null, 60);
        b.Setup(2024, colors, null, 60);
        var first = Draw(a, 60);
        Assert.Equal(first, Draw(b, 60));

        // The draws are those of a picker with the player's weights and the level seed.
        var reference = new PseudoRandomData<byte> { m_reward = ShootBubbleQueue.kPlayerReward };
        // Equal weights, added in the queue's colour order before the seed is set, to rebuild the
        // same picker.
        foreach (var c in colors) reference.AddNumber(c, 1f);
        reference.SetRandom(2024);
        var expected = Enumerable.Range(0, 60).Select(_ => reference.Pick(null, Array.Empty<byte>())).ToList();
        Assert.Equal(expected, first);

        var c2 = new ShootBubbleQueue();
        c2.Setup(2025, colors, null, 60);
        Assert.NotEqual(first, Draw(c2, 60));
    }

    [Fact]
    public void PushedShotIsNextAndColourChangeRecolorsOnlyOffListShots()
    {
        var q = new ShootBubbleQueue();
        // A count of -1 gives no virtual shots, so the list holds just these four, stored as 1, 3,
        // 2, 1.
        q.Setup(9, new byte[] { 1, 2, 3 }, new byte[] { 1, 2, 3, 1 }, -1);
        q.OnBoardColorChanged(new List<byte> { 2, 3 });
        var queued = q.m_playerBubbleList.Select(d => d.color).ToList();
        // The list is a stack: the first shot (1) is last. The 2 and the 3 keep their colours.
        Assert.DoesNotContain((byte)1, queued);
        Assert.Equal(3, queued[1]);
        Assert.Equal(2, queued[2]);
        // Colour 7 is on no list, yet the pushed definition must come out as the same object,
        // without a redraw.
        var pushed = new BubbleDef { prefabType = BubblePrefab.Type.Color, color = 7 };
        q.PushPlayerQueue(pushed, false);
        Assert.Same(pushed, q.NextPlayerBubble(true));
    }
}
