namespace Empire.Server.Tests;

/// <summary>The embedded server's log file on a full disk.</summary>
public sealed class ServerLogTests
{
    [Fact]
    public async Task A_full_disk_ends_the_log_file_not_the_process()
    {
        if (!File.Exists("/dev/full")) return; // the full device exists on Linux, where the game runs
        var link = Path.Combine(Path.GetTempPath(), "empire-full-log-" + Guid.NewGuid().ToString("N") + ".log");
        File.CreateSymbolicLink(link, "/dev/full");
        try
        {
            await using (var server = await TestServer.StartAsync(o => o.LogFile = link))
            {
                var p = await server.RegisterAsync();
                for (var i = 0; i < 20; i++) await p.OkAsync("user_data");
                await server.Server.StopAsync();
            }
            // The process is still here (an exception on the log's thread would have ended it), and so is the server's work.
            Assert.True(File.Exists(link));
        }
        finally
        {
            File.Delete(link);
        }
    }
}
