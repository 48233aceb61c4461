using Tavik.Engine;

namespace Tavik;

/// <summary>The effects the solve engine plays as bubbles burst, fall and change; the effect manager of the
/// scene answers it. "World" positions are in world space, the others board-local.</summary>
public interface IBoardEffects
{
    void ResetState();
    void PlayBubbleDropBurstWorld(Vector3 worldPosition, bool withSound);
    void PlayWoodBurstWorld(Vector3 worldPosition);
    void PlayInkSplashWorld(Vector3 worldPosition);
    void PlayBombBurstWorld(Vector3 worldPosition, bool isBigBomb = false);
    void PlayTintBurstWorld(Vector3 worldPosition);
    void PlayTimboBurstWorld(Vector3 worldPosition);
    void PlaySoapBubbleBurstWorld(Vector3 worldPosition, bool withSound);
    void PlayIceBurstWorld(Vector3 worldPosition);
    void PlaySpiderWebBurstWorld(Vector3 worldPosition);
    void PlayCloudBurstWorld(Vector3 worldPosition);
    /// <summary>The beam of a laser, turned about z by the angle (degrees).</summary>
    void PlayDirectionalLaser(Vector3 boardPosition, float angle);
    void PlayLightning(Vector3 boardPosition);
    void PlayClone(Vector3 boardPosition);
    void PlayColorMatch(Vector3 boardPosition, byte color, bool withSound);
    void PlayChameleon(Vector3 boardPosition, byte color);
    /// <summary>A burst by its name (a kind's own burst), at a world position; a host without it plays nothing.</summary>
    void PlayBurstWorld(string burst, Vector3 worldPosition, bool withSound = true) { }
    /// <summary>The burst of a shot-count bubble (plus or minus).</summary>
    void PlayModifiedBurst(OnBoardBubble bubble);
    /// <summary>Points rising from where they were scored.</summary>
    void EmitScoreToast(Vector3 worldPosition, int points);
    void ResetScoreToasts();
}
