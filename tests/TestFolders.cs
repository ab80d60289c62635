using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tolvane.Tests;

/// <summary>
/// Data folders for tests: all below one folder of this test run, which is deleted when the run ends,
/// so runs leave nothing behind in the temporary folder.
/// </summary>
internal static class TestFolders
{
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "tolvane-tests", $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        return root;
    });

    /// <summary>A fresh folder path of its own (not created: the engine makes its data folder itself).</summary>
    public static string New() => Path.Combine(Root.Value, Guid.NewGuid().ToString("N"));

    /// <summary>Deletes this run's folders (the test run is over).</summary>
    public static void DeleteAll()
    {
        if (!Root.IsValueCreated) return;
        try { Directory.Delete(Root.Value, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// xunit as it is, and the run's folders deleted just before it reports the run finished: the test
/// host is stopped right after that report, too soon for clean-up at process exit.
/// </summary>
public sealed class TestRunFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider info, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, info, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new CleanUpAtTheEnd(executionMessageSink), executionOptions);
    }

    private sealed class CleanUpAtTheEnd(IMessageSink inner) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestAssemblyFinished) TestFolders.DeleteAll();
            return inner.OnMessage(message);
        }
    }
}
