namespace Tavik;

/// <summary>The spirits a burst can release, each flying to a bubble of its own choosing.</summary>
public enum BubbleSpiritType : byte { None = 0, FireElf = 1, Rocket = 2 }
