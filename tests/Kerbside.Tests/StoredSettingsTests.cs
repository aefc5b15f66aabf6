/*
 * Checks how StoredSettings keeps whole numbers in settings.json and what survives damage or a
 * crash. A write goes to settings.json.tmp and is then renamed into place, with the previous
 * contents kept in settings.json.bak; a main file that cannot be read is moved aside under a
 * .corrupt- name and the backup is used instead. Tests seed files in a temporary directory, call
 * Open, then compare values, files and log lines. UseMemory followed by Open plays the part of a
 * new run, and the hooks beforeRename and beforeSetAside throw to stop the work at a chosen step.
 */
using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Xunit;

namespace Kerbside.Tests;

public class StoredSettingsTests : TestWorld
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempDir _dir = new();
    private string MainFile => _dir.File("settings.json");

    public override void Dispose()
    {
        // The world is closed before the directory that its settings may point to is deleted.
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Parses the file without going through StoredSettings, so it shows what was really written
    /// and not what is held in memory. A null path means the main file.
    /// </summary>
    private Dictionary<string, int> OnDisk(string path = null) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path ?? MainFile));

    [Fact]
    public void Fresh_install_reads_zero_for_every_key_and_writes_no_file()
    {
        StoredSettings.Open(_dir.path);
        foreach (var key in StoredSettings.KnownKeys)
        {
            Assert.Equal(0, StoredSettings.GetInt(key));
            // GetInt gives 0 for a missing key as well as for a stored zero; HasKey tells the two
            // apart.
            Assert.False(StoredSettings.HasKey(key));
        }
        Assert.False(File.Exists(MainFile));
    }

    [Fact]
    public void Every_write_reaches_the_file_at_once_and_a_later_run_reads_it()
    {
        StoredSettings.Open(_dir.path);
        StoredSettings.SetInt("TotalEarning", 250);
        Assert.Equal(250, OnDisk()["TotalEarning"]);
        StoredSettings.SetInt("CutSceneDone", 1);
        StoredSettings.SetInt("TotalEarning", StoredSettings.GetInt("TotalEarning") - 100);
        Assert.Equal(new Dictionary<string, int> { ["TotalEarning"] = 150, ["CutSceneDone"] = 1 }, OnDisk());
        Assert.Equal(250, OnDisk(MainFile + ".bak")["TotalEarning"]); // the copy before the last write

        // Leaving the directory drops the loaded values. The 0 read next proves that the 150 after
        // reopening comes from the file.
        StoredSettings.UseMemory();
        Assert.Equal(0, StoredSettings.GetInt("TotalEarning"));
        StoredSettings.Open(_dir.path);
        Assert.Equal(150, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(1, StoredSettings.GetInt("CutSceneDone"));
        Assert.True(StoredSettings.HasKey("CutSceneDone"));
    }

    [Fact]
    public void The_file_lists_the_progress_keys_first_in_their_order_then_the_rest_as_stored()
    {
        StoredSettings.Open(_dir.path);
        StoredSettings.SetMany(("WindowWidth", 1600), ("noAds", 1), ("KeyJump", 75), ("Weapon3", 1), ("TotalEarning", 40));
        StoredSettings.SetInt("TaxiLevel", 2);
        using var doc = JsonDocument.Parse(File.ReadAllText(MainFile));
        // TaxiLevel was stored last but is a progress key, so it comes second. WindowWidth and
        // KeyJump are not, and they follow in the order they were set.
        Assert.Equal(new[] { "TotalEarning", "TaxiLevel", "Weapon3", "noAds", "WindowWidth", "KeyJump" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_file_seeded_by_hand_is_read_as_written()
    {
        File.WriteAllText(MainFile, """{"TotalEarning": 250, "CutSceneDone": 1, "Weapon3": 1}""");
        StoredSettings.Open(_dir.path);
        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(1, StoredSettings.GetInt("Weapon3"));
        Assert.Equal(0, StoredSettings.GetInt("TaxiLevel"));
    }

    /// <summary>
    /// The cases are cut-off or empty text, a root that is not an object, and values that are not
    /// whole numbers within int. 2147483648.0 is whole but one above the largest int. The flag says
    /// whether a backup exists.
    /// </summary>
    [Theory]
    [InlineData("{\"TotalEarning\": 250", true)]
    [InlineData("", true)]
    [InlineData("[250]", false)]
    [InlineData("{\"TotalEarning\": 2.5}", true)]
    [InlineData("{\"TotalEarning\": \"250\"}", false)]
    [InlineData("{\"TotalEarning\": 9999999999}", true)]
    [InlineData("{\"TotalEarning\": null}", false)]
    [InlineData("{\"TotalEarning\": 250.5}", true)]
    [InlineData("{\"TotalEarning\": 2147483648.0}", false)]
    [InlineData("{\"TotalEarning\": 1e400}", true)]
    public void An_unreadable_file_is_moved_aside_and_the_last_good_copy_used(string contents, bool withBackup)
    {
        File.WriteAllText(MainFile, contents);
        if (withBackup) File.WriteAllText(MainFile + ".bak", """{"TotalEarning": 40, "TaxiLevel": 2}""");

        StoredSettings.Open(_dir.path);

        // With no backup to fall back on, the values are those of a fresh install.
        Assert.Equal(withBackup ? 40 : 0, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(withBackup ? 2 : 0, StoredSettings.GetInt("TaxiLevel"));
        var aside = Directory.GetFiles(_dir.path, "settings.json.corrupt-*");
        Assert.Single(aside);
        // The damaged text is kept exactly as it was, so it can still be repaired by hand.
        Assert.Equal(contents, File.ReadAllText(aside[0]));
        // One line has to name both the file and where it went.
        Assert.Contains(Log.Recent, l => l.Contains(MainFile) && l.Contains(Path.GetFileName(aside[0])));
        // The game goes on writing normally.
        StoredSettings.SetInt("TotalEarning", 41);
        Assert.Equal(41, OnDisk()["TotalEarning"]);
    }

    /// <summary>
    /// A number may have a decimal point or an exponent as long as its value is whole: 2.5e2 is
    /// 250, while the 250.5 of the test above makes the file unreadable.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"TotalEarning\": 250, \"TaxiLevel\": 3}")]
    [InlineData("{\"TotalEarning\": 250.0, \"TaxiLevel\": 3}")]
    [InlineData("{\"TotalEarning\": 2.5e2, \"TaxiLevel\": 3.00}")]
    public void Hand_edits_an_editor_makes_are_read_as_whole_numbers(string contents)
    {
        // The encoder adds no byte order mark, so the only one on disk is the one written in the
        // first case's string.
        File.WriteAllText(MainFile, contents, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        StoredSettings.Open(_dir.path);
        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(3, StoredSettings.GetInt("TaxiLevel"));
        // Nothing is set aside, so these files were accepted as they stand and not restored from a
        // copy.
        Assert.Empty(Directory.GetFiles(_dir.path, "*.corrupt-*"));
    }

    // The good copy the restore works from: cash 250, taxi level 3.
    private void GoodBackup() => File.WriteAllText(MainFile + ".bak", """{"TotalEarning": 250, "TaxiLevel": 3}""");

    /// <summary>
    /// Expects GoodBackup to have been in place when Open ran, and no hook still throwing, because
    /// it goes on to write.
    /// </summary>
    private void AssertRestoredAndKeptThroughWrites()
    {
        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(3, StoredSettings.GetInt("TaxiLevel"));
        Assert.Contains(Log.Recent, l => l.Contains(MainFile + ".bak"));
        // Two more writes: the good values carry on into settings.json and the backup never holds less.
        StoredSettings.SetInt("TotalEarning", 260);
        // Each write turns the previous main file into the backup, so after the second one the
        // backup holds 260, a file the game wrote itself. Had the restore lost TaxiLevel, it would
        // be missing there too.
        StoredSettings.SetInt("TotalEarning", 270);
        StoredSettings.UseMemory();
        StoredSettings.Open(_dir.path);
        Assert.Equal(270, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(3, StoredSettings.GetInt("TaxiLevel"));
        Assert.Equal(3, OnDisk(MainFile + ".bak")["TaxiLevel"]);
    }

    [Theory]
    [InlineData("after the unreadable file is moved aside")]
    [InlineData("before the restored copy is renamed into place")]
    public void A_restore_cut_short_at_any_step_loses_nothing(string cut)
    {
        File.WriteAllText(MainFile, "{\"TotalEarning\": 2");
        GoodBackup();
        // This branch builds by hand what such a cut leaves on disk: no settings.json, the
        // set-aside file and the backup.
        if (cut == "after the unreadable file is moved aside")
            File.Move(MainFile, MainFile + ".corrupt-20260101-000000");
        else
        {
            // Here a real restore runs and is stopped after its copy is written but before the
            // rename.
            StoredSettings.beforeRename = () => throw new SimulatedCrash();
            Assert.Throws<SimulatedCrash>(() => StoredSettings.Open(_dir.path));
            // The hook throws whenever it is called, so it must be gone by the next Open, which
            // has to finish the restore and then take writes.
            StoredSettings.UseMemory();
            // The log is emptied so that the message checked below can come only from the second
            // Open.
            Log.Clear();
        }

        // The main file is now missing, as on a fresh install; the backup beside it is what must
        // lead to a restore instead of zeros.
        StoredSettings.Open(_dir.path);

        Assert.Contains(Log.Recent, l => l.Contains(MainFile) && l.Contains("last good copy"));
        AssertRestoredAndKeptThroughWrites();
    }

    [Fact]
    public void A_directory_where_the_file_should_be_is_set_aside_and_the_backup_played()
    {
        Directory.CreateDirectory(MainFile);
        // A file inside shows whether the directory was moved with its contents or emptied.
        File.WriteAllText(Path.Combine(MainFile, "note.txt"), "kept");
        GoodBackup();

        StoredSettings.Open(_dir.path);

        var aside = Directory.GetDirectories(_dir.path, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside[0], "note.txt")));
        Assert.Contains(Log.Recent, l => l.Contains("is a directory") && l.Contains(Path.GetFileName(aside[0])));
        AssertRestoredAndKeptThroughWrites();
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_plays_from_the_backup_in_memory()
    {
        File.WriteAllText(MainFile, "garbage");
        GoodBackup();
        // Plays a directory that refuses the move, without changing real permissions.
        StoredSettings.beforeSetAside = () => throw new UnauthorizedAccessException("read-only directory");

        StoredSettings.Open(_dir.path);

        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(3, StoredSettings.GetInt("TaxiLevel"));
        // One line must give the reason, the copy in use and the fact that play goes on in memory.
        Assert.Contains(Log.Recent, l => l.Contains("read-only directory") && l.Contains(MainFile + ".bak") && l.Contains("in memory"));
        // The backup is left as it was, so a later start can use it again.
        Assert.Equal(250, OnDisk(MainFile + ".bak")["TotalEarning"]);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("file of 300 KB")]
    public void Only_a_regular_file_of_sane_size_is_read(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // Opening a fifo for reading blocks until something writes to it, and nothing here
                // does.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", MainFile)) mk.WaitForExit();
                break;
            case "link to /dev/zero":
                // Reading /dev/zero never reaches an end.
                File.CreateSymbolicLink(MainFile, "/dev/zero");
                break;
            default:
                // The padding is legal JSON white space, so the size alone rules this file out. If
                // it were read, TotalEarning would be 9 and not the backup's 250.
                File.WriteAllText(MainFile, "{\"TotalEarning\": 9" + new string(' ', 300 * 1024) + "}");
                break;
        }
        GoodBackup();

        // A start that blocks or reads without end must fail this test, not hang the run.
        var world = World.Current;
        var open = Task.Run(() =>
        {
            // The current world belongs to a thread, so the worker has to enter this test's world
            // for the settings it opens to be the ones checked below.
            using (world.Enter()) StoredSettings.Open(_dir.path);
        });
        // Wait returns false when the time is up and throws if Open failed. Task.Run uses a
        // background thread, so a stuck one does not keep the process alive.
        Assert.True(open.Wait(TimeSpan.FromSeconds(60)), "opening the settings did not return");

        // Entries of every kind are listed, since what was set aside may be a fifo or a link.
        var aside = Directory.GetFileSystemEntries(_dir.path, "settings.json.corrupt-*");
        Assert.Single(aside);
        Assert.Contains(Log.Recent, l => l.Contains(MainFile) && l.Contains(Path.GetFileName(aside[0])));
        AssertRestoredAndKeptThroughWrites();
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_keeps_the_previous_values()
    {
        StoredSettings.Open(_dir.path);
        StoredSettings.SetInt("TotalEarning", 300);
        StoredSettings.SetInt("PoliceLevel", 3);
        // The hook is set after two good writes, so only the change to 900 is interrupted.
        StoredSettings.beforeRename = () => throw new SimulatedCrash();

        Assert.Throws<SimulatedCrash>(() => StoredSettings.SetInt("TotalEarning", 900));

        // The rename is what makes a write count, so up to then the main file keeps its old
        // contents.
        Assert.Equal(new Dictionary<string, int> { ["TotalEarning"] = 300, ["PoliceLevel"] = 3 }, OnDisk());
        Assert.True(File.Exists(MainFile + ".tmp")); // the half-done write is still lying there
        StoredSettings.UseMemory();
        StoredSettings.Open(_dir.path);
        Assert.Equal(300, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(3, StoredSettings.GetInt("PoliceLevel"));
        // Reopening also clears away the unfinished temporary file.
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Keys_set_together_reach_the_file_in_one_write_and_a_crash_leaves_all_or_none(int crashAtWrite)
    {
        StoredSettings.Open(_dir.path);
        StoredSettings.SetMany(("TotalEarning", 900), ("Weapon3", 0));
        // During yields one state for each write, so a single state means the three keys went out
        // together.
        var states = SettingsWrites.During(() => StoredSettings.SetMany(("TotalEarning", 100), ("Weapon3", 1), ("Weapon", 2)));
        Assert.Equal(new[] { 100, 1, 2 }, SettingsWrites.Of(Assert.Single(states), "TotalEarning", "Weapon3", "Weapon"));

        // A crash at any write of the change: the next run finds the old values or the new ones, never a mix.
        int writes = 0;
        // The change takes one write, so with crashAtWrite 1 it is stopped and with 2 the hook
        // never throws. If the keys were written one by one, the second case would crash halfway.
        StoredSettings.beforeRename = () => { if (++writes == crashAtWrite) throw new SimulatedCrash(); };
        var change = () => StoredSettings.SetMany(("TotalEarning", 300), ("Weapon4", 1), ("Weapon", 3));
        if (crashAtWrite == 1) Assert.Throws<SimulatedCrash>(change);
        else change();
        StoredSettings.UseMemory();
        StoredSettings.Open(_dir.path);
        int[] now = { StoredSettings.GetInt("TotalEarning"), StoredSettings.GetInt("Weapon4"), StoredSettings.GetInt("Weapon") };
        // After the crash Weapon4 is still 0, as it was never stored, and the other two keep 100
        // and 2.
        Assert.Equal(crashAtWrite == 1 ? new[] { 100, 0, 2 } : new[] { 300, 1, 3 }, now);

        // Setting keys to what they hold already writes nothing.
        Assert.Empty(SettingsWrites.During(() => StoredSettings.SetMany(("TotalEarning", now[0]), ("Weapon", now[2]))));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored()
    {
        File.WriteAllText(MainFile, """{"FireTruckLevel": 4}""");
        // The leftover is cut off and holds a 0, so reading it would show up as an error or as 0
        // instead of 4.
        File.WriteAllText(MainFile + ".tmp", """{"FireTruckLevel": 0, "Tot""");
        StoredSettings.Open(_dir.path);
        Assert.Equal(4, StoredSettings.GetInt("FireTruckLevel"));
        Assert.Empty(Directory.GetFiles(_dir.path, "*.corrupt-*"));
    }

    [Fact]
    public void Delete_all_returns_to_the_fresh_state_on_disk()
    {
        StoredSettings.Open(_dir.path);
        StoredSettings.SetInt("noAds", 1);
        StoredSettings.DeleteAll();
        // The file stays, holding an empty object; OnDisk would throw if it had been removed.
        Assert.Empty(OnDisk());
        StoredSettings.UseMemory();
        StoredSettings.Open(_dir.path);
        Assert.Equal(0, StoredSettings.GetInt("noAds"));
    }

    [Fact]
    public void Without_a_data_directory_values_live_in_memory()
    {
        // Open is not called here, so there is no file path and the value is only in memory.
        StoredSettings.SetInt("Weapon", 2);
        Assert.Equal(2, StoredSettings.GetInt("Weapon"));
        Assert.Null(StoredSettings.FilePath);
        Assert.Empty(Directory.GetFiles(_dir.path));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws cannot be satisfied by a real file error.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }
}
