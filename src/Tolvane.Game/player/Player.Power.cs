namespace Tolvane.Game;

// Power-ups, the charge meter and the freeze power belong to a later piece of work; the calls
// exist so that score, pickups and their callers are wired already.
public sealed partial class Player
{
    public void GiveCharge(float amount) => charge = Math.Min(chargeMax, charge + amount);

    public void PowerUp() { }

    public void Freeze() => GameManager.GM?.FreezeAllEnemies();
}
