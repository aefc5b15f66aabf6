/*
 * Checks the two guards of a data directory: the lock that admits one holder, and the log file
 * that has to survive other writers, a full disk and a path that is no ordinary file. The lock and
 * the log are exercised inside the test process, while the refusal of a link or a fifo is seen
 * from outside, by running the game and reading its exit code and output. The log and standard
 * error are shared by the whole process, so a test that redirects them must point them elsewhere
 * before it ends.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Xunit;

namespace Kerbside.Tests;

/// <summary>What keeps two copies of the game from spoiling one data directory, and the game from spoiling anything else: the lock and the log.</summary>
[Collection(ProcessWide.Name)]
public class DataDirectoryTests : TestWorld
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// The base teardown runs first, so whatever it does still finds the directory in place.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_directory_is_held_by_one_copy_at_a_time_and_others_stay_free()
    {
        string a = _dir.File("a"), b = _dir.File("b");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);

        using (var first = DataDirectoryLock.TryTake(a))
        {
            Assert.NotNull(first);
            // A second take gives null at once instead of waiting or throwing, even within the
            // same process.
            Assert.Null(DataDirectoryLock.TryTake(a));
            using var other = DataDirectoryLock.TryTake(b);
            Assert.NotNull(other);
        }
        // The using block has disposed the first lock by now, so this take proves that disposal
        // frees the directory.
        using var again = DataDirectoryLock.TryTake(a);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_log_appends_after_lines_another_writer_added_meanwhile()
    {
        string path = _dir.File("kerbside.log");
        File.WriteAllText(path, "from an earlier run\n");
        Log.OpenFile(path);
        Log.Info("first line of this run");
        // A log that kept its own write position would put its second line over this one; four
        // lines in order rule that out.
        File.AppendAllText(path, "a line from another process\n");
        Log.Info("second line of this run");
        // Moves the log off the file under test before it is read.
        Log.OpenFile(_dir.File("other.log"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal("from an earlier run", lines[0]);
        Assert.EndsWith("first line of this run", lines[1]);
        Assert.Equal("a line from another process", lines[2]);
        Assert.EndsWith("second line of this run", lines[3]);
    }

    /// <summary>A disk with no room left: every write fails as the system fails it.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_on_a_full_disk_is_dropped_with_one_line_on_standard_error_and_the_game_plays_on()
    {
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // The path serves the message only; the stream is what gets written to.
            Log.UseFile(new FullDisk(), "/full/kerbside.log");
            Log.Info("the game starts");
            Log.Error("the game stopped on an unexpected error: the wheels came off");
            Log.Warn("one more");
        }
        finally
        {
            Console.SetError(saved);
            // Detaches the failing stream, or later tests would log into it.
            Log.UseFile(null, null);
        }

        // Three messages were logged, so an exact match on one notice shows that it is not
        // repeated.
        Assert.Equal("kerbside: cannot write the log /full/kerbside.log (No space left on device); the rest of this run is not logged there",
            err.ToString().TrimEnd());
        Assert.Equal(new[] { "the game starts", "the game stopped on an unexpected error: the wheels came off", "one more" }, Log.Recent);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void A_log_that_is_not_a_file_of_the_data_directory_stops_the_game_before_it_starts(string kind)
    {
        string data = _dir.File("data"), log = Path.Combine(data, "kerbside.log"), other = _dir.File("someone-elses.txt");
        Directory.CreateDirectory(data);
        File.WriteAllText(other, "theirs\n");
        // Opening a fifo for writing normally waits for a reader, so a game that merely opened its
        // log could hang here.
        if (kind == "link") File.CreateSymbolicLink(log, other);
        else using (var mk = System.Diagnostics.Process.Start("mkfifo", log)) mk.WaitForExit();

        var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--headless", "--seconds", "1", "--scene", "TestYard", "--data-dir", data],
            window: false);

        Assert.Equal(2, code);
        Assert.StartsWith($"kerbside: cannot write to the data directory {data}: cannot open {log}: it is ", output);
        Assert.Single(output.TrimEnd().Split('\n'));
        // In the link case this shows that nothing was written through the link.
        Assert.Equal("theirs\n", File.ReadAllText(other));
    }
}
