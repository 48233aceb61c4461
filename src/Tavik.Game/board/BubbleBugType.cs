namespace Tavik;

/// <summary>The bugs that walk the board: a spider webs the bubble it reaches, a beetle clouds it.</summary>
public enum BubbleBugType { None = 0, Spider = 1, Beetle = 2 }
