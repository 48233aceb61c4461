using System.Diagnostics;
using NVec2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tavik.Engine.RaylibBackend;

/// <summary>For the window benchmark: the same discs drawn by a bare Raylib loop, with no engine in
/// between, into an off-screen picture of the host's size that is then shown the same way. Lives
/// here because this is the only project that talks to Raylib.</summary>
public static class ReferenceDiscLoop
{
    public readonly record struct Disc(Vector2 CenterPx, float RadiusPx, Color Color);

    /// <summary>Runs <paramref name="frames"/> frames in the host's open window and returns each
    /// frame's time in milliseconds (draw, show and swap).</summary>
    public static double[] Run(RaylibHost host, IReadOnlyList<Disc> discs, int frames)
    {
        var target = host.Renderer.Picture;
        int w = target.Width, h = target.Height;
        var rt = RL.LoadRenderTexture(w, h);
        var colors = new RColor[discs.Count];
        for (int i = 0; i < discs.Count; i++)
        {
            var c = (Color32)discs[i].Color;
            colors[i] = new RColor(c.r, c.g, c.b, c.a);
        }
        var times = new double[frames];
        var sw = new Stopwatch();
        try
        {
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                RL.BeginTextureMode(rt);
                RL.ClearBackground(new RColor(30, 30, 40, 255));
                for (int i = 0; i < discs.Count; i++)
                {
                    var d = discs[i];
                    RL.DrawCircleV(new NVec2(d.CenterPx.x, h - d.CenterPx.y), d.RadiusPx, colors[i]);
                }
                RL.EndTextureMode();
                RL.BeginDrawing();
                RL.ClearBackground(new RColor(0, 0, 0, 255));
                var fit = Letterbox.Fit(w, h, RL.GetScreenWidth(), RL.GetScreenHeight());
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                RL.DrawTexturePro(rt.Texture, new Rectangle(0, 0, w, -h), new Rectangle(fit.X, fit.Y, fit.Width, fit.Height), NVec2.Zero, 0, new RColor(255, 255, 255, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                RL.EndDrawing();
                times[f] = sw.Elapsed.TotalMilliseconds;
            }
        }
        finally { RL.UnloadRenderTexture(rt); }
        return times;
    }
}
