namespace Tavik;

/// <summary>Plain base of a level's definition; the bubble level definition derives from it.</summary>
[Serializable]
public class LevelDef
{
    public bool isHard;
}
