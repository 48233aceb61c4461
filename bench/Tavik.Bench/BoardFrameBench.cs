/*
 * Times whole engine frames of a crowded board against a plain Raylib loop, then measures how much
 * the same board allocates while bubbles are being replaced. Run builds and loads the scene by
 * stepping the host, has QuadsOnScreen turn what is visible into a fixed pixel list, and
 * alternates timed engine frames with ReferenceTexturedLoop.Run on that list. Both sides draw in
 * the same window, so the host must stay open throughout. SteadyPlay comes last because it
 * replaces bubbles on the board from which the list was taken.
 */
using System.Diagnostics;
using System.Globalization;
using Tavik.Engine;
using Tavik.Engine.RaylibBackend;
using NVec2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tavik.Bench;

/// <summary>board-frame: one frame of a full 11-wide board with every kind of view (webs, clouds, pigments,
/// lids and wings included) drawn in a Raylib window, against a bare Raylib loop that draws as many
/// textured discs from the same atlas. Then steady play: every 1/60 s of game time a bubble bursts with its
/// colour burst and score popup and a new one takes its place; after a warm-up the pools must make no new
/// objects, and the managed bytes allocated per frame are printed.</summary>
public static class BoardFrameBench
{
    public const int kRows = 15;

    /// <summary>
    /// Gives 1 when the window cannot be opened or closes during the timed engine frames, otherwise
    /// 0. A missed target does not change the exit code; it is only printed. With zero runs the
    /// medians are NaN, and the ratio line says "not met".
    /// </summary>
    public static int Run(int runs, int frames)
    {
        RaylibHost host;
        try { host = new RaylibHost(new RaylibHostOptions { TargetFps = 0, Audio = false, Title = "Tavik bench" }); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("board-frame: " + e.Message);
            return 1;
        }
        using (host)
        {
            // The row width is static state that board-load also sets, to 101 cells, so it is put
            // in place before the scene and the level read it.
            BoardRowWidth.SetCellNumberInRow(BoardRowWidth.kDefaultCellNumberInRow);
            var o = BoardDemoScene.CreateBoardScene();
            for (int i = 0; i < 10 && BoardPhysicsScene.Instance == null; i++) host.Step();
            // The order matters: the layout is calculated for the board first, and only then is
            // its cell radius read and handed to the game.
            o.game.m_stage.CalculateLayout(o.board, o.game.m_hud);
            o.game.SetCellRadius(o.board.m_cellRadius);
            o.game.IsGameSetup = true;
            o.boardManager.SetupLayout();
            var level = MakeLevel();
            var colors = new List<byte>();
            BoardManager.GetLevelShotColors(level, colors);
            var load = o.boardManager.StartRoutine(o.boardManager.LoadLevelAsync(level, colors));
            // The load is a routine that moves on as frames are stepped, so it is driven here for
            // at most 20 frames instead of being waited on.
            for (int i = 0; i < 20 && !load.IsDone; i++) host.Step();
            foreach (var b in o.board.m_bubbles)
            {
                if (b.def.HasAnyTag(BubbleTagDef.Tag.Wing) && b.wing is { } wing) wing.m_wingController?.m_look?.AttachPicture(wing);
            }
            o.game.IsGameStarted = true;
            // Sixty frames pass before the quads are read. The list is then fixed for all runs,
            // while the engine's own picture goes on animating.
            for (int i = 0; i < 60; i++) host.Step();

            var quads = QuadsOnScreen(host);
            var engine = new List<double>();
            var bare = new List<double>();
            var watch = new Stopwatch();
            // A warm-up whose times are thrown away, so that first-use costs such as JIT
            // compilation stay out of the bare figures; the engine has had its own warm-up in the
            // steps above.
            ReferenceTexturedLoop.Run(host, quads, 60);
            // Engine and bare loop take turns within each run, so a slow drift of the machine's
            // speed touches both. Each run yields one median per side, and the medians of those
            // are compared: 3.0 ms against 2.0 ms is a ratio of 1.50, not met.
            for (int r = 0; r < runs; r++)
            {
                var times = new double[frames];
                for (int f = 0; f < frames; f++)
                {
                    watch.Restart();
                    if (!host.Step()) { Console.Error.WriteLine("board-frame: the window closed"); return 1; }
                    times[f] = watch.Elapsed.TotalMilliseconds;
                }
                engine.Add(Median(times));
                bare.Add(Median(ReferenceTexturedLoop.Run(host, quads, frames)));
            }
            double me = Median(engine), mb = Median(bare), ratio = me / mb;
            Console.WriteLine($"board-frame: {o.board.m_bubbles.Count} bubbles, {quads.Count} textured quads per frame, picture {host.Renderer.Picture.Width}x{host.Renderer.Picture.Height}, {runs} runs x {frames} frames");
            Console.WriteLine($"  engine {Ms(me)} ms/frame, bare Raylib {Ms(mb)} ms/frame");
            Console.WriteLine($"  ratio {ratio.ToString("F2", CultureInfo.InvariantCulture)}   target <= 1.2: {(ratio <= 1.2 ? "met" : "not met")}");
            SteadyPlay(host, o, frames);
        }
        return 0;
    }

    /// <summary>Bursts and replaces bubbles every frame; after a warm-up no pool may make a new object.</summary>
    private static void SteadyPlay(RaylibHost host, BoardDemoScene.Objects o, int frames)
    {
        var effects = EffectManager.Of(o.bubbleSystem)!;
        var rng = new System.Random(5);
        var list = new List<OnBoardBubble>();
        // One burst and one new bubble every 1/60 s of game time, however fast the frames come.
        float owed = 0f;
        // Called before each step, it turns the game time of the latest frame into whole
        // replacements and carries the fraction over. A frame of 1/30 s adds 2 and replaces two
        // bubbles; frames of 1/240 s add 0.25 each, so one is replaced every fourth call.
        void Churn()
        {
            owed += host.Runtime.Time.DeltaTime * 60f;
            for (; owed >= 1f; owed -= 1f)
            {
                list.Clear();
                // Only untagged colour bubbles are candidates; those with an extra pigment qualify
                // too, as the pigment is not a tag. With no candidate the method returns and the
                // owed count stays for the next call.
                foreach (var b in o.board.m_bubbles) if (b.def.prefabType == BubblePrefab.Type.Color && b.def.tags == 0) list.Add(b);
                if (list.Count == 0) return;
                var victim = list[rng.Next(list.Count)];
                // The definition and the position are taken before DestroyBubbleView is called on
                // the victim, since both are needed afterwards for the popup and the replacement.
                var def = victim.def.Clone();
                var at = victim.bubbleView != null ? victim.bubbleView!.transform.Position : Vector3.zero;
                effects.PlayColorMatch(victim.boardPosition, def.color, true);
                effects.m_bubbleScoreEffectManager.EmitScore(at, 10);
                o.boardManager.DestroyBubbleView(victim);
                var again = o.boardManager.CreateOnBoardBubble(def);
                if (again != null) o.boardManager.CreateOnBoardBubbleView(again);
            }
        }
        // Warm up for three seconds of game time: every effect and popup has then come round at least once.
        float until = host.Runtime.Time.Time + 3f;
        while (host.Runtime.Time.Time < until) { Churn(); host.Step(); }
        // The creation counters keep running from the start of the scene, so their values after
        // the warm-up are the baseline and only the growth beyond them counts.
        int views = o.factory.m_createdViewCount;
        var bursts = effects.Pool(BurstEffects.kColorMatch)!;
        int particles = bursts.m_createdCount;
        int popups = effects.m_bubbleScoreEffectManager.m_createdCount;
        // Counts what this thread allocates, whether or not it is collected later. The definitions
        // cloned by Churn are included, so the figure is not the engine's alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { Churn(); host.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sums the growth of the three counters: 2 views, 0 bursts and 1 popup make 3.
        int made = o.factory.m_createdViewCount - views + bursts.m_createdCount - particles
            + effects.m_bubbleScoreEffectManager.m_createdCount - popups;
        Console.WriteLine($"  steady play ({frames} frames, a burst, a popup and a new bubble every 1/60 s): {made} new pooled objects (target 0: {(made == 0 ? "met" : "not met")}), "
            + $"{(bytes / (double)frames).ToString("F0", CultureInfo.InvariantCulture)} managed bytes allocated per frame");
        Console.WriteLine($"    views {o.factory.m_createdViewCount - views}, bursts {bursts.m_createdCount - particles}, popups {effects.m_bubbleScoreEffectManager.m_createdCount - popups}");
    }

    /// <summary>Rows of colour bubbles of six colours with every special kind and overlay mixed in.</summary>
    private static BubbleLevelDef MakeLevel()
    {
        var kinds = new[]
        {
            BubblePrefab.Type.Bomb, BubblePrefab.Type.Lightning, BubblePrefab.Type.DirectionalLaser, BubblePrefab.Type.Ice, BubblePrefab.Type.Wood,
            BubblePrefab.Type.Iron, BubblePrefab.Type.BlackHole, BubblePrefab.Type.Volcano, BubblePrefab.Type.Spirit, BubblePrefab.Type.LittleSpirit,
            BubblePrefab.Type.Wheel, BubblePrefab.Type.Chameleon, BubblePrefab.Type.Switch, BubblePrefab.Type.Modified, BubblePrefab.Type.ColorClone,
            BubblePrefab.Type.TintBomb, BubblePrefab.Type.RandomBooster, BubblePrefab.Type.Power, BubblePrefab.Type.GemCollect, BubblePrefab.Type.Empty,
            BubblePrefab.Type.Smoke, BubblePrefab.Type.Iron2, BubblePrefab.Type.Iron3, BubblePrefab.Type.Rainbow, BubblePrefab.Type.BigBomb,
        };
        var overlays = new[] { BubbleTagDef.Tag.SpiderWeb, BubbleTagDef.Tag.Clouded, BubbleTagDef.Tag.Blocker, BubbleTagDef.Tag.Wing, BubbleTagDef.Tag.AttachedFireElf };
        // The fixed seed gives the same level on every start, which keeps results comparable.
        var rng = new System.Random(11);
        var defs = new List<BubbleDef>();
        int k = 0, t = 0;
        for (int y = 0; y > -kRows; y--)
            for (int x = -BoardRowWidth.sMaxBubbleInRowHalf; x <= BoardRowWidth.GetRowMaxX(y); x++)
            {
                // The upper bound of Next is exclusive, so colours run from 1 to 6, matching the
                // level's colour list.
                var d = new BubbleDef { pos = new Vector2Int(x, y), prefabType = BubblePrefab.Type.Color, color = (byte)rng.Next(1, 7) };
                double roll = rng.NextDouble();
                // One roll picks at most one variation: below 0.2 a special kind, below 0.3 an
                // extra pigment, below 0.4 an overlay, otherwise a plain bubble. Kinds and
                // overlays are dealt in turn, not at random, so with 25 kinds the 26th special
                // bubble is a Bomb again.
                if (roll < 0.2) { d.prefabType = kinds[k++ % kinds.Length]; d.rotation = (byte)rng.Next(6); d.fragileColor = (byte)rng.Next(1, 7); }
                else if (roll < 0.3) d.extraPigment = (byte)rng.Next(1, 7);
                else if (roll < 0.4) d.tags = overlays[t++ % overlays.Length];
                defs.Add(d);
            }
        return new BubbleLevelDef { bubbles = defs.ToArray(), bubbleColors = new byte[] { 1, 2, 3, 4, 5, 6 }, ballCount = 30 };
    }

    /// <summary>Where the engine drew textured quads: the centres and sizes in pixels of every sprite on screen.</summary>
    private static List<ReferenceTexturedLoop.Quad> QuadsOnScreen(RaylibHost host)
    {
        var list = new List<ReferenceTexturedLoop.Quad>();
        var cam = EngineObject.FindObjectOfType<Camera>()!;
        float scale = host.Renderer.Scale;
        int sw = host.Runtime.Screen.Width, sh = host.Runtime.Screen.Height;
        // Pixels per world unit: the orthographic size is half the view's height, so a screen 972
        // high with size 5 gives 97.2.
        float ppu = sh / (2f * cam.OrthographicSize);
        var cp = cam.transform.Position;
        foreach (var r in EngineObject.FindObjectsOfType<SpriteRenderer>())
        {
            if (!r.Enabled || r.Sprite == null || r.Color.a <= 0f) continue;
            var b = r.Bounds;
            // Offsets from the camera become logical pixels from the screen's centre, then picture
            // pixels through the scale. Here y grows upwards from the bottom edge; the reference
            // loop turns it over when drawing.
            float x = (sw / 2f + (b.center.x - cp.x) * ppu) * scale, y = (sh / 2f + (b.center.y - cp.y) * ppu) * scale;
            // The test looks at the centre with a 50-pixel margin, so a sprite is kept or dropped
            // whole.
            if (x < -50 || y < -50 || x > sw * scale + 50 || y > sh * scale + 50) continue;
            list.Add(new ReferenceTexturedLoop.Quad(new NVec2(x, y), b.size.x * ppu * scale, b.size.y * ppu * scale, r.Sprite.Rect));
        }
        // Particles are textured quads too: one each, of the dot picture, where they are.
        var dot = BubbleArt.Get(ArtNames.PartDot)!.Rect;
        foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>())
        {
            for (int i = 0; i < ps.ParticleCount; i++)
            {
                var p = ps.GetParticle(i);
                // Particles simulated in local space need their system's transform to reach world
                // coordinates; the others are there already.
                var world = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : ps.transform.TransformPoint(p.Position);
                float x = (sw / 2f + (world.x - cp.x) * ppu) * scale, y = (sh / 2f + (world.y - cp.y) * ppu) * scale;
                list.Add(new ReferenceTexturedLoop.Quad(new NVec2(x, y), p.StartSize * ppu * scale, p.StartSize * ppu * scale, dot));
            }
        }
        return list;
    }

    /// <summary>
    /// An even count averages the two middle values (1, 2, 4, 10 gives 3); an empty input gives
    /// NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
}

/// <summary>The same quads of the bubble atlas drawn by a bare Raylib loop, with no engine in between, into
/// a picture of the host's size that is then shown the same way.</summary>
internal static class ReferenceTexturedLoop
{
    public readonly record struct Quad(NVec2 CenterPx, float WidthPx, float HeightPx, Tavik.Engine.Rect Source);

    /// <summary>
    /// Uploads the atlas and makes its own render texture on every call, outside the timed part,
    /// and returns one time in milliseconds per frame.
    /// </summary>
    public static unsafe double[] Run(RaylibHost host, IReadOnlyList<Quad> quads, int frames)
    {
        var atlas = BubbleArt.Painted;
        var target = host.Renderer.Picture;
        int w = target.Width, h = target.Height;
        var rt = RL.LoadRenderTexture(w, h);
        Raylib_cs.Texture2D tex;
        // The pixels need pinning only during the upload, which copies them to the graphics card.
        fixed (Color32* p = atlas.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, atlas.Width, atlas.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Raylib_cs.Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
        // Must come before the filter is set: it updates the mipmap count in the struct, and
        // raylib chooses a mipmapped form of bilinear filtering only when that count is above one.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        var times = new double[frames];
        var sw = new Stopwatch();
        var white = new RColor(255, 255, 255, 255);
        try
        {
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                RL.BeginTextureMode(rt);
                RL.ClearBackground(new RColor(133, 189, 237, 255));
                for (int i = 0; i < quads.Count; i++)
                {
                    var q = quads[i];
                    // Texture rows go up, screen rows go down: flip the source.
                    var src = new Rectangle(q.Source.x, q.Source.y + q.Source.height, q.Source.width, -q.Source.height);
                    // Turns a centre measured from the bottom into a top-left corner measured from
                    // the top: with h 972, centre y 900 and height 40, the top edge is at 52.
                    var dst = new Rectangle(q.CenterPx.X - q.WidthPx / 2, h - q.CenterPx.Y - q.HeightPx / 2, q.WidthPx, q.HeightPx);
                    RL.DrawTexturePro(tex, src, dst, NVec2.Zero, 0, white);
                }
                RL.EndTextureMode();
                RL.BeginDrawing();
                RL.ClearBackground(new RColor(0, 0, 0, 255));
                var fit = Letterbox.Fit(w, h, RL.GetScreenWidth(), RL.GetScreenHeight());
                // Raylib queues draws and applies the blend state when the queue is flushed.
                // Flushing before and after the switch makes the unblended state cover exactly the
                // one quad that copies the picture to the window.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                // The negative source height flips the render texture, whose rows are stored
                // bottom-up in OpenGL.
                RL.DrawTexturePro(rt.Texture, new Rectangle(0, 0, w, -h), new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), NVec2.Zero, 0, white);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                RL.EndDrawing();
                // Read after EndDrawing, so the time includes flushing the batch and swapping the
                // buffers.
                times[f] = sw.Elapsed.TotalMilliseconds;
            }
        }
        finally
        {
            // GPU objects are not garbage collected, and this method runs once per run plus the
            // warm-up, so both are released even when a frame throws.
            RL.UnloadRenderTexture(rt);
            RL.UnloadTexture(tex);
        }
        return times;
    }
}
