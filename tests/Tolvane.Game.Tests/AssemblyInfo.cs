using Tolvane.Game.Tests.Fixtures;

// Each test's game hosts go, with their data folders, when the test ends.
[assembly: HostCleanup]
