using System.Reflection;
using Xunit.Sdk;

namespace Tolvane.Game.Tests.Fixtures;

/// <summary>Around every test of the assembly: the game hosts it made are disposed when it ends.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HostCleanupAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => GameHost.BeginTest();

    public override void After(MethodInfo methodUnderTest) => GameHost.EndTest();
}
