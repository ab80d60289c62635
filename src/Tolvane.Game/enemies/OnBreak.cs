namespace Tolvane.Game;

/// <summary>Told once when a breakable breaks; the bosses listen to their parts with it.</summary>
public delegate void OnBreak(Breakable broken);
