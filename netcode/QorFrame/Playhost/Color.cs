namespace QorFrame.Playhost;

/// <summary>A colour as red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A);
