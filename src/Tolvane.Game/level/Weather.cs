namespace Tolvane.Game;

/// <summary>Weather of a level; the value is also the index of its effect node.</summary>
public enum Weather
{
    None = 0,
    Clear = 1,
    Rain = 2,
    Snow = 3,
    Ash = 4,
    Water = 5,
    Storm = 6,
}
