namespace Tolvane.Engine.Services;

/// <summary>Opens an outside address (a web page or a store page) in the machine's own viewer.</summary>
public interface IPageOpener
{
    /// <summary>False when the address is not a web address or nothing could open it.</summary>
    bool Open(string address);
}
