namespace Tavik;

public sealed partial class GameStorage
{
    /// <summary>The saved state of the pre-game boosters in the main saved record.</summary>
    public partial class Data
    {
        public bool preWarBoosterBarIsUnlock;
    }
}
