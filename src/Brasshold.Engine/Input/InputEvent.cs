using System.Numerics;

namespace Brasshold.Engine.Input;

internal enum InputEventKind : byte { PointerDown, PointerUp, PointerMove, Text, KeyDown, KeyUp, Wheel }

/// <summary>One queued host event; a plain struct so the queue never allocates.</summary>
internal readonly record struct InputEvent(InputEventKind kind, Vector2 position, Key key = Key.None, char character = '\0');
