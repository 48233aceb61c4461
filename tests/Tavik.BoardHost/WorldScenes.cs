using Tavik.Engine;

namespace Tavik;

/// <summary>What the test worlds' screens stand on.</summary>
public static class WorldScenes
{
    /// <summary>A camera looking at the origin and the HUD canvas over it, scaled for a 1080 x 1920 portrait screen.</summary>
    public static (Camera camera, Canvas canvas) PortraitCanvas(float orthographicSize)
    {
        var camGo = new GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        var canvas = UIObjects.CreateCanvas("HUD", camera, 0);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.Apply();
        return (camera, canvas);
    }
}
