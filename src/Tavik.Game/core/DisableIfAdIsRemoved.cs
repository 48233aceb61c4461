using Tavik.Engine;

namespace Tavik;

/// <summary>Placed on ad-related views; it has no behaviour of its own (no per-frame work either).</summary>
public class DisableIfAdIsRemoved : Behaviour
{
}
