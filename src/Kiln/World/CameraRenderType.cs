namespace KilnEngine;

/// <summary>A base camera draws on its own; an overlay camera draws only as part of a base camera's stack, after it.</summary>
public enum CameraRenderType { Base = 0, Overlay = 1 }
