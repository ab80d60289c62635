namespace Tolvane.Engine.Services;

/// <summary>Sends events. A send never blocks the caller and never throws; its result is not reported.</summary>
public interface IAnalyticsService
{
    /// <summary>Values are text, whole or decimal numbers, or booleans.</summary>
    void Send(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}
