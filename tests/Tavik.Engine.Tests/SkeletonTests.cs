/*
 * Tests the skeleton animation code from the JSON file to drawn commands. Data() reads a small
 * figure into SkeletonData, which AnimationState uses to run its tracks and Skeleton to hold a
 * pose of bones and slots. The track tests advance the state by hand and compare the callbacks it
 * raises; the skin and pose tests work on a Skeleton directly, with no frame at all. Only the
 * world view test runs through m_host, where SkeletonAnimation joins the two and draws among
 * ordinary sprites.
 */
using Tavik.Engine;

namespace Tavik.Engine.Tests;

public class SkeletonTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    // A small figure: root → body → head; two slots; animations of known lengths, one with events.
    private const string kFile = """
    {"name":"fig","referenceHeight":4,
     "bones":[{"name":"root"},{"name":"body","parent":"root","y":1},{"name":"head","parent":"body","y":2}],
     "slots":[{"name":"body","bone":"body","attachment":"body"},{"name":"hat","bone":"head","attachment":"hat"},{"name":"eye","bone":"head","attachment":"eye"}],
     "skins":[
       {"name":"default","attachments":[{"slot":"body","name":"body","sprite":"s","width":2,"height":2},{"slot":"eye","name":"eye","sprite":"s"},{"slot":"eye","name":"blink","sprite":"s"}]},
       {"name":"pose","attachments":[{"slot":"hat","name":"hat","sprite":"s","x":1}]},
       {"name":"red/head","attachments":[{"slot":"hat","name":"hat","sprite":"s","x":2},{"slot":"eye","name":"eye","sprite":"s","x":3}]},
       {"name":"blue/head","attachments":[{"slot":"hat","name":"hat","sprite":"s","x":4}]}],
     "animations":[
       {"name":"a","duration":1,"events":[{"time":0.5,"name":"mid"}]},
       {"name":"b","duration":2},
       {"name":"turn","duration":1,"timelines":[{"bone":"head","type":"rotate","keys":[{"time":0,"x":0},{"time":1,"x":90}]},
                                              {"slot":"eye","type":"attachment","keys":[{"time":0,"name":"eye"},{"time":0.5,"name":"blink"}]}]}]}
    """;

    /// <summary>
    /// Parses the figure afresh per call, so tests share no skeleton data. The loader returns one
    /// sprite for any name, which is enough because attachments are told apart by their X: hats
    /// have 1, 2 and 4.
    /// </summary>
    private static SkeletonData Data()
    {
        var sprite = Sprite.Create(new Texture2D(4, 4));
        return SkeletonJson.Read(kFile, _ => sprite)!;
    }

    /// <summary>
    /// A delay of 0 starts the next animation when the current one, or its running loop, completes.
    /// A positive delay counts from the current one's start: at 0.3 it ends before its event at
    /// 0.5. A negative one counts back from its end: 1 - 0.5 = 0.5, so the event still fires but no
    /// complete. Starts are reported by Update, so an entry replaced or cleared before the first
    /// step reports only its end.
    /// </summary>
    public static IEnumerable<object[]> QueueCases() => new[]
    {
        // script of calls; steps of 0.1 s; the expected log of callbacks.
        new object[] { "set a once", 12, "start a, event a mid, complete a" },
        new object[] { "set a loop", 21, "start a, event a mid, complete a, event a mid, complete a" },
        new object[] { "set a once; add b once 0", 32, "start a, event a mid, complete a, end a, start b, complete b" },
        new object[] { "set a loop; add b once 0", 16, "start a, event a mid, complete a, end a, start b" },
        new object[] { "set a once; add b once 0.3", 5, "start a, end a, start b" },
        new object[] { "set a once; add b once -0.5", 7, "start a, event a mid, end a, start b" },
        new object[] { "add a once 0.5", 4, "" },
        new object[] { "add a once 0.5", 11, "start a, event a mid" },
        new object[] { "set a once; set b once", 1, "end a, start b" },
        new object[] { "set a loop; clear", 3, "end a" },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void TrackQueue_CallbacksComeInOrder(string script, int steps, string expected)
    {
        var state = new AnimationState(Data());
        var log = new List<string>();
        // Subscribed before the script runs, because replacing or clearing an entry may report its
        // end.
        state.Started += e => log.Add("start " + e.AnimationName);
        state.EventRaised += (e, ev) => log.Add("event " + e.AnimationName + " " + ev.Name);
        state.Completed += e => log.Add("complete " + e.AnimationName);
        state.Ended += e => log.Add("end " + e.AnimationName);
        foreach (var call in script.Split("; "))
        {
            var w = call.Split(' ');
            switch (w[0])
            {
                case "set": state.SetAnimation(0, w[1], w[2] == "loop"); break;
                // The invariant culture reads "0.5" the same way on machines that use a decimal
                // comma.
                case "add": state.AddAnimation(0, w[1], w[2] == "loop", float.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "clear": state.ClearTrack(0); break;
            }
        }
        // Each step is a tenth of a second; a tiny bias keeps sums of 0.1 from landing just short of a key.
        for (int i = 0; i < steps; i++) state.Update(0.1f + 1e-5f);
        Assert.Equal(expected, string.Join(", ", log));
    }

    [Fact]
    public void LoopingEntry_ToldToWaitAtItsComplete_PausesBeforeTheNextLoop()
    {
        var state = new AnimationState(Data());
        var entry = state.SetAnimation(0, "a", true)!;
        int completes = 0;
        // Sets the delay from inside the callback, at the moment the loop ends, so the wait falls
        // between two loops.
        entry.Complete += e => { completes++; e.Delay = 0.5f; };
        for (int i = 0; i < 10; i++) state.Update(0.1f + 1e-5f); // first loop ends
        Assert.Equal(1, completes);
        // Only 0.4 s of the 0.5 s wait have passed, so the track time still stands at the end of
        // the first loop.
        for (int i = 0; i < 4; i++) state.Update(0.1f);
        Assert.Equal(1f, entry.TrackTime, 3);            // held during the wait
        // 1.2 s more make 1.6 s since the first complete: 0.5 s of waiting and 1.1 s of playing,
        // enough for exactly one more complete.
        for (int i = 0; i < 12; i++) state.Update(0.1f);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void QueuedEntries_EntryIsCompleteAndPlayingFlags()
    {
        var state = new AnimationState(Data());
        var a = state.SetAnimation(0, "a", false)!;
        Assert.True(state.IsPlaying());
        state.Update(0.5f);
        Assert.False(a.IsComplete);
        // 1.1 s in total, past the animation's single second.
        state.Update(0.6f);
        Assert.True(a.IsComplete);
        Assert.False(state.IsPlaying());
        // Unknown names change nothing.
        Assert.Null(state.SetAnimation(0, "nope", true));
        // The null result is not the whole contract: the entry that was playing must stay in
        // place.
        Assert.Same(a, state.GetCurrent(0));
        // Looping a finished entry makes it count as playing again, so the answer follows the
        // entry's present settings.
        a.Loop = true;
        Assert.True(state.IsPlaying());
    }

    [Fact]
    public void ComposedSkin_ReplacesBySlotAndName_InTheOrderAdded()
    {
        var data = Data();
        var composed = new Skin("composed");
        composed.CopySkin(data.FindSkin("pose"));
        // For the hat, X goes from 1 to 2 here and to 4 with the next skin. Adding them the other
        // way round would leave 2.
        composed.AddSkin(data.FindSkin("red/head"));
        composed.AddSkin(data.FindSkin("blue/head"));
        var hat = data.FindSlot("hat")!.Index;
        var eye = data.FindSlot("eye")!.Index;
        Assert.Equal(4f, composed.GetAttachment(hat, "hat")!.X);   // the last added wins the slot and name
        Assert.Equal(3f, composed.GetAttachment(eye, "eye")!.X);   // red's eye stays: blue has none
        // One hat and one eye: replaced entries are gone, not kept underneath.
        Assert.Equal(2, composed.Entries.Count);

        var sk = new Skeleton(data);
        sk.SetSkin(composed);
        Assert.Equal(4f, sk.FindSlot("hat")!.Attachment!.X);
        Assert.Equal(3f, sk.FindSlot("eye")!.Attachment!.X);
        Assert.NotNull(sk.FindSlot("body")!.Attachment);            // falls back to the default skin
        // A slot keeps the name it shows when the skin changes.
        sk.SetAttachment("eye", "blink");
        // This skin has nothing for the eye, so the slot finds its attachment in the default skin
        // and keeps showing the same name.
        sk.SetSkin(data.FindSkin("pose"));
        Assert.Equal("blink", sk.FindSlot("eye")!.AttachmentName);
        // Returns the slot to the attachment named in the file, undoing the change above.
        sk.SetSlotsToSetupPose();
        Assert.Equal("eye", sk.FindSlot("eye")!.AttachmentName);
    }

    [Fact]
    public void Animation_PosesBonesAndAttachments_AndChildrenFollowTheirParents()
    {
        var data = Data();
        var sk = new Skeleton(data);
        // Time 1 is the last rotation key, giving 90 degrees. The attachment key at 0.5 has no
        // successor, so its name still holds.
        data.FindAnimation("turn")!.Apply(sk, 1f);
        // Works out world values from the local pose just applied, so it has to run before the
        // world position is read. The head ends at height 1 + 2 = 3.
        sk.UpdateWorldTransform();
        var head = sk.FindBone("head")!;
        Assert.Equal(90f, head.Rotation, 3);
        Assert.Equal(3f, head.WorldY, 3);
        // The point (1, 0) turned by 90 degrees is (0, 1); added to the head at (0, 3) it gives
        // (0, 4).
        var p = head.LocalToSkeleton(1, 0);                       // a turned head maps its x axis to up
        Assert.Equal(0f, p.x, 3);
        Assert.Equal(4f, p.y, 3);
        Assert.Equal("blink", sk.FindSlot("eye")!.AttachmentName);
    }

    [Fact]
    public void WorldView_DrawsAsOneSortItem_SlotsInOrder_AndAdvancesInFrames()
    {
        new GameObject("camera").AddComponent<Camera>();
        var before = new GameObject("before").AddComponent<SpriteRenderer>();
        before.Sprite = Sprite.Create(new Texture2D(4, 4));
        before.SortingOrder = -10;
        var after = new GameObject("after").AddComponent<SpriteRenderer>();
        after.Sprite = before.Sprite;
        after.SortingOrder = 0;
        var view = new GameObject("fig").AddComponent<SkeletonAnimation>();
        view.SortingOrder = -5;
        // Set before Initialize. The default skin has no hat, so without this skin the figure
        // would draw two parts instead of three.
        view.InitialSkinName = "pose";
        view.Initialize(Data());
        view.AnimationState!.SetAnimation(0, "turn", false);
        m_host.Step(2);
        var names = m_host.Renderer.LastCommands.Select(c => c.Source!.Name).ToList();
        // The order -5 puts the whole figure between -10 and 0. Its name appears once for each of
        // the slots body, hat and eye, with no other sprite in between.
        Assert.Equal(new[] { "before", "fig", "fig", "fig", "after" }, names);
        // Runs past the animation's one second; the pose must then stay at the last key instead of
        // returning to the start.
        m_host.StepSeconds(1.2f);
        Assert.True(view.AnimationState.GetCurrent(0)!.IsComplete);
        Assert.Equal(90f, view.Skeleton!.FindBone("head")!.Rotation, 3);
        view.Enabled = false;
        m_host.Step();
        Assert.DoesNotContain(m_host.Renderer.LastCommands, c => c.Source!.Name == "fig");
    }

    [Fact]
    public void BrokenFile_LogsAndGivesNull()
    {
        // Made before the read, so that it hears the error. Parsing fails before a sprite is
        // needed, so no loader is passed.
        using var capture = new CaptureLogSink();
        Assert.Null(SkeletonJson.Read("{ not json", null));
        Assert.True(capture.Contains("Skeleton file does not parse", LogLevel.Error));
    }
}
