namespace Plaza.Engine.Core;

/// <summary>Builds a scene's nodes under its root. Code is the scene design.</summary>
public delegate void SceneBuilder(Node root, GameLoop loop);
