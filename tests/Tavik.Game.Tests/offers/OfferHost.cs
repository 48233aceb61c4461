using Tavik.Engine;
using Tavik.Tests.Core;

namespace Tavik.Tests.Offers;

/// <summary>A headless run with the player and the given offer systems on a local clock; a second host on the
/// same folder is a restart (the main record is saved by <see cref="Save"/> or the game's own saves).</summary>
public sealed class OfferHost : IDisposable
{
    public readonly CoreHost Core;

    public OfferHost(DateTime localNow, string? dataPath = null, params Type[] systems)
    {
        Core = new CoreHost(dataPath, frameDelta: 0.1);
        SetLocal(localNow);
        CoreHost.AddSystem<Player>("Player");
        var go = new GameObject("Systems");
        foreach (var t in systems) go.AddComponent(t);
        CoreHost.AddSystem<GameSystemDriver>("Driver");
    }

    public HeadlessHost Host => Core.Host;
    public string DataPath => Core.DataPath;

    public static void SetLocal(DateTime local) => Clock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>Moves the clock and runs a frame, so long ticks see the new time.</summary>
    public void Advance(TimeSpan span)
    {
        Clock.Advance(span);
        Host.Step(2);
    }

    public void Save() => GameStorage.Save();

    public void Dispose() => Core.Dispose();
}
