namespace Quillmark.Engine.Ui;

/// <summary>A pointer click on an object.</summary>
/// <param name="X">Screen position, left to right.</param>
/// <param name="Y">Screen position, top to bottom.</param>
public readonly record struct PointerClick(float X, float Y);
