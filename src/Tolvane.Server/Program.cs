using System.Data.Common;

namespace Tolvane.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
            await ServerApp.InitializeAsync(app);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A store that cannot be opened is a plain message, not a stack trace.
            await Console.Error.WriteLineAsync($"Tolvane.Server: the store cannot be opened: {e.Message}");
            return 1;
        }
        await app.RunAsync();
        return 0;
    }
}
