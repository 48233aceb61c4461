namespace Tavik;

/// <summary>Marks a colour-index field so editors can show a colour picker; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class BubbleColorAttribute : Attribute
{
}
