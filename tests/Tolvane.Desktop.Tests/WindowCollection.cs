namespace Tolvane.Desktop.Tests;

/// <summary>Window tests run one after another: their windows open at the same place, and a mouse click must reach the right one.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
