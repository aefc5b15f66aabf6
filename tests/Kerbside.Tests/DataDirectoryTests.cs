using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Xunit;

namespace Kerbside.Tests;

/// <summary>What keeps two copies of the game from spoiling one data directory: the lock and the appending log.</summary>
public class DataDirectoryTests : TestWorld
{
    private readonly TempDir _dir = new();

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
            Assert.Null(DataDirectoryLock.TryTake(a));
            using var other = DataDirectoryLock.TryTake(b);
            Assert.NotNull(other);
        }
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
        File.AppendAllText(path, "a line from another process\n");
        Log.Info("second line of this run");
        Log.OpenFile(_dir.File("other.log"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal("from an earlier run", lines[0]);
        Assert.EndsWith("first line of this run", lines[1]);
        Assert.Equal("a line from another process", lines[2]);
        Assert.EndsWith("second line of this run", lines[3]);
    }
}
