/*
 * Checks when costume textures get painted in a running app. The head texture is painted without
 * any costume being touched, the wizard and pirate textures stay unpainted until a suit is put on,
 * and then the wizard's three are painted while the pirate's stay as they were. Painting finishes
 * outside the test's own calls, so WaitPainted polls for it against a deadline. The unpainted
 * check has to come before the suit is worn, since wearing it is what starts the painting.
 */
using Tavik.Engine;
using Tavik.RedudSkin;
using Tavik.Tests.App;
using Tavik.Tests.Core;

namespace Tavik.Tests.Costumes;

/// <summary>The panda is painted with the game; a costume's pieces only when they are needed.</summary>
public sealed class CostumeArtTests
{
    /// <summary>
    /// Fetching the texture must not itself count as needing it: the test holds all seven textures
    /// from the start and still expects the costume ones unpainted.
    /// </summary>
    private static Texture2D Picture(string name) => RedudArt.GetSprite(name)!.Texture;

    private static void WaitPainted(Texture2D tex, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!tex.IsPainted && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(tex.IsPainted, what + " was never painted");
    }

    [Fact]
    public void CostumePieces_ArePaintedOnFirstNeed_TheWornOnesAsThePandaPutsThemOn()
    {
        using var folder = new TempFolder();
        using var run = new AppRun(folder.Path);
        run.RunUntilInitCompleted();
        Assert.NotNull(RedudSkeletonLibrary.Get());
        var head = Picture("redud/head");
        var wizard = new[] { "wizard/hat", "wizard/coat", "wizard/pant" }.Select(Picture).ToArray();
        var pirate = new[] { "pirate/hat", "pirate/coat", "pirate/pant" }.Select(Picture).ToArray();

        // The panda itself was started with the game; no costume piece was, however long the workers had.
        WaitPainted(head, "the panda's head");
        run.Host.Step(30);
        // Real time on top of the stepped frames, so that a piece painted too early would have
        // finished and be caught.
        Thread.Sleep(100);
        Assert.All(wizard.Concat(pirate), t => Assert.False(t.IsPainted, t.Name + " was painted ahead"));

        var system = RedudSkinSystem.Instance;
        var suit = system.m_skinStore.GetSuit("wizard")!;
        system.OnBoughtSuit(suit);
        system.SetCurrentSuit(suit);
        foreach (var t in wizard) WaitPainted(t, t.Name);
        // The painted flag says nothing about content, so each texture must also hold at least one
        // pixel that is not fully transparent.
        Assert.All(wizard, t => Assert.Contains(t.Pixels, p => p.a > 0));
        Assert.All(pirate, t => Assert.False(t.IsPainted, t.Name + " is not worn but was painted"));
    }
}
