using System.Reflection;
using Tolvane.Desktop.Tests;
using Xunit.Sdk;

[assembly: TempFolderCleanup]

namespace Tolvane.Desktop.Tests;

/// <summary>Around every test of the assembly: the folders it took from <see cref="Executable.TempDir"/> go when it ends.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class TempFolderCleanupAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => Executable.BeginTest();

    public override void After(MethodInfo methodUnderTest) => Executable.EndTest();
}
