using Tavik.Engine;

namespace Tavik;

/// <summary>The render quality the app asks for at start-up: the render scale and the anti-aliasing sample
/// count. The desktop host chooses its anti-aliasing when it opens the window and draws at the window's
/// size, so these are the requested values, kept for when the renderer can change them at run time.</summary>
public sealed class RenderPipelineAsset : DataAsset
{
    public float renderScale = 1f;
    public int msaaSampleCount = 1;
}
