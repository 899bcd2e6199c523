using System.Numerics;

namespace Zunda.Toolkit.Input;

/// <summary>A pointer event in canvas units (y up): where it is, where the press began, and the move since last frame.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta);
