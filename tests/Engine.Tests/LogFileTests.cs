using Empire.Engine.Logging;

namespace Empire.Engine.Tests;

/// <summary>The game's log file: capped and rotated, and written again once a full disk has room.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "empire-logfile-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void A_busy_log_keeps_its_cap_and_the_newest_lines(int keep)
    {
        var path = Path.Combine(_dir, "empire.log");
        using (var sink = new FileSink(path, maxBytes: 4000, keep: keep))
            for (var i = 0; i < 2000; i++) sink.Write(LogLevel.Information, $"[Test] line {i:D5} " + new string('x', 40));

        var files = Directory.GetFiles(_dir).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([path, .. Enumerable.Range(1, keep).Select(i => $"{path}.{i}")], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4000 + 100));
        Assert.Contains("line 01999", File.ReadLines(path).Last());
        // The rotated files are the newest before it, in order, with no line lost between them.
        var lines = files.Reverse().SelectMany(File.ReadLines).Where(l => l.Contains("[Test]")).Select(l => int.Parse(l.Split(' ')[4])).ToArray();
        Assert.Equal(Enumerable.Range(lines[0], lines.Length), lines);
    }

    [Fact]
    public void After_a_full_disk_the_log_resumes_once_there_is_room_and_says_what_was_lost()
    {
        if (!File.Exists("/dev/full")) return; // the full device exists on Linux, where the game runs
        var path = Path.Combine(_dir, "empire.log");
        File.CreateSymbolicLink(path, "/dev/full");
        using var sink = new FileSink(path, retryAfter: TimeSpan.Zero);
        sink.Write(LogLevel.Warning, "[Test] lost 1");
        sink.Write(LogLevel.Warning, "[Test] lost 2");
        Assert.False(sink.IsWriting);

        // Room again: the name now leads to a file that can be written.
        File.Delete(path);
        File.CreateSymbolicLink(path, Path.Combine(_dir, "room.log"));
        sink.Write(LogLevel.Information, "[Test] back");
        Assert.True(sink.IsWriting);
        var text = File.ReadAllText(Path.Combine(_dir, "room.log"));
        Assert.Contains("lines could not be written", text);
        Assert.Contains("[Test] back", text);
        Assert.DoesNotContain("lost", text.Replace("lines could not be written", ""));
    }
}
