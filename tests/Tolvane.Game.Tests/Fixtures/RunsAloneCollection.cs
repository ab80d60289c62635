namespace Tolvane.Game.Tests.Fixtures;

/// <summary>
/// Long autopilot runs whose outcome, or whose count of allocations, hangs on the physics being the
/// same run every time. The physics library numbers its bodies and shapes from one counter for the
/// whole process, so engines built at the same moment on other test threads change those numbers and,
/// with them, the order the contacts are kept in. These tests run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "Runs alone";
}
