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

    [Fact]
    public void The_log_is_capped_rotated_and_resumes_after_a_full_disk()
    {
        if (!File.Exists("/dev/full")) return;
        var dir = Path.Combine(Path.GetTempPath(), "empire-server-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "server.log");
        try
        {
            File.CreateSymbolicLink(path, "/dev/full");
            using (var provider = new Empire.Server.Hosting.FileLoggerProvider(path, Microsoft.Extensions.Logging.LogLevel.Information,
                       maxBytes: 8000, keep: 2, retryAfter: TimeSpan.Zero))
            {
                var log = provider.CreateLogger("Test");
                for (var i = 0; i < 10; i++) Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(log, "lost {I}", i);
                Thread.Sleep(200);   // the writer thread meets the full disk
                File.Delete(path);
                File.CreateSymbolicLink(path, Path.Combine(dir, "room.log"));
                for (var i = 0; i < 2000; i++) Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(log, "line {I:D5} {Pad}", i, new string('x', 40));
            }
            // The link was rotated away like any log file: server.log, .1 and .2, each within the cap.
            var files = Directory.GetFiles(dir).Where(f => !f.EndsWith("room.log")).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal([path, path + ".1", path + ".2"], files);
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 8000 + 200));
            Assert.Contains("line 01999", File.ReadLines(path).Last());
            Assert.Contains(files.Append(Path.Combine(dir, "room.log")).Where(File.Exists).SelectMany(File.ReadLines), l => l.Contains("lines could not be written"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
