using Tavik.Engine;

namespace Tavik;

/// <summary>Owner of the in-level effects. Stand-in: the presentation issue completes it with the particle
/// pools; until then a burst only counts itself, so callers can already rely on the calls.</summary>
public class EffectManager : Behaviour
{
    /// <summary>Bursts asked for since the scene started.</summary>
    public int m_playedCount;

    public void PlayColorMatch(Vector3 boardPosition, byte color, bool withSound) => m_playedCount++;

    public void PlayChameleon(Vector3 boardPosition, byte color) => m_playedCount++;

    public void PlaySoapBubbleBurstWorld(Vector3 worldPosition, bool withSound) => m_playedCount++;

    public void PlayIceBurstWorld(Vector3 worldPosition) => m_playedCount++;

    public void PlayWoodBurstWorld(Vector3 worldPosition) => m_playedCount++;
}
