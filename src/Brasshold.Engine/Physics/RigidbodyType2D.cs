namespace Brasshold.Engine;

/// <summary>Dynamic bodies are moved by the physics; kinematic and static ones follow their transforms.</summary>
public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }
