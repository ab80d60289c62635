using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>A level designer's record of parameters, placed below "Level Templates".</summary>
public sealed class LevelTemplate : Behaviour
{
    public LevelParameters levelParameters = new();
    public string Description = "";
    public string Notes = "";
}
