namespace Engine.Rendering;

/// <summary>A text as drawn on the target: its font's size (the em) and its capitals' height in pixels, and what it said.</summary>
public readonly record struct DrawnText(float EmPixels, float CapPixels, string Content);
