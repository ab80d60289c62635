using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Health, freeze and break of everything that can be destroyed; for now breaking removes the object.</summary>
public sealed class Breakable : Behaviour
{
    public float health = 1;
    /// <summary>Colour given to the material at set-up; transparent black keeps the material's own.</summary>
    public Color startColor = Color.Clear;
    public bool isFrozen;
    public bool isBroken;
    public event Action? OnBreakEvent;

    public void Damage(float amount)
    {
        if (isBroken) return;
        health -= amount;
        if (health <= 0) Break(true);
    }

    public void Break(bool giveScore)
    {
        if (isBroken) return;
        isBroken = true;
        OnBreakEvent?.Invoke();
        Destroy(Node);
    }

    public void Freeze() => isFrozen = true;
}
