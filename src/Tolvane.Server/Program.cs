namespace Tolvane.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var app = ServerApp.Build(args);
        await ServerApp.InitializeAsync(app);
        await app.RunAsync();
        return 0;
    }
}
