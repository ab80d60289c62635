/*
 * Holds data alone: a ship may lack a model or material, and costs 100 unless set.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game;

/// <summary>One ship of the shop.</summary>
public sealed class Ship
{
    public string name = "Ship";
    public Mesh? model;
    public Material? material;
    public Color color = Color.White;
    public int cost = 100;
}
