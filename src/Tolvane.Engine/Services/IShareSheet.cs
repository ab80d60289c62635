namespace Tolvane.Engine.Services;

/// <summary>Shares with other applications; returns what the player should be told (empty: nothing).</summary>
public interface IShareSheet
{
    string ShareText(string subject, string text);
    string ShareFile(string subject, string text, string path);
}
