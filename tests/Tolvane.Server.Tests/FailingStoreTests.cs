/*
 * Breaks the SQLite database under a running server and checks the answers that follow. Reading
 * and writing a save must both give status 500, the read as problem details without exception
 * names or stack lines, and the health address must give 503.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Tolvane.Server.Contracts;

namespace Tolvane.Server.Tests;

public class FailingStoreTests
{
    [Fact]
    public async Task A_store_that_fails_answers_problem_details_without_a_stack_trace_and_health_says_so()
    {
        await using var s = await TestServer.StartAsync("sqlite");
        using var c = await s.PlayerAsync("mallory");
        // The database file turns into something else under the running server.
        SqliteConnection.ClearAllPools();
        var db = Path.Combine(s.Folder!, "server.db");
        // The side files go as well, and the pools were emptied first because a pooled connection
        // keeps the old file open.
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }) if (File.Exists(f)) File.Delete(f);
        // A folder in the file's place makes opening fail, where a missing file might simply be
        // created anew.
        Directory.CreateDirectory(db);

        var r = await c.GetAsync("saves/TolvaneCloudSave");
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var body = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("SqliteException", body);
        Assert.DoesNotContain(" at Tolvane", body);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Client().GetAsync("health")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await c.PutAsJsonAsync("saves/TolvaneCloudSave", new CommitRequest(0, 1, "", [1]), Wire.Json)).StatusCode);
    }
}
