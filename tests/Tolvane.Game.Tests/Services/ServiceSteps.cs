/*
 * Helpers that wait for the services' background work, so that tests can look at its results.
 */
namespace Tolvane.Game.Tests.Services;

internal static class ServiceSteps
{
    /// <summary>Lets the services' worker finish and their completions run, frame by frame.</summary>
    public static void Settle(Engine.Hosting.Engine e, int rounds = 8)
    {
        // A completion can start further work, as a sync follows the sign-in, so waiting and
        // ticking are repeated.
        for (int i = 0; i < rounds; i++)
        {
            e.Services.WaitIdle();
            e.Tick(1f / 60f);
        }
    }

    public static List<System.Text.Json.JsonElement> AnalyticsLines(Engine.Hosting.Engine e)
    {
        e.Services.WaitIdle();
        var path = Path.Combine(e.DataDirectory, Engine.Services.LocalAnalytics.FileName);
        if (!File.Exists(path)) return new();
        // Clone detaches each element from its JsonDocument, so the list does not depend on the
        // documents.
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
