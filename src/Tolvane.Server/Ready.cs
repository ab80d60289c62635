namespace Tolvane.Server;

/// <summary>Set once the store is set up: /health answers 200 from then on.</summary>
public sealed class Ready
{
    private volatile bool _set;
    public bool IsSet => _set;
    public void Set() => _set = true;
}
