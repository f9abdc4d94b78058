/*
 * Exercises the lock that gives a data folder to one holder at a time, on real folders under the
 * system temp folder. The tests acquire a DataFolderLock, then ask for the same folder again or
 * disturb the lock file, and read DataFolderException.InUse to tell the two refusals apart: true
 * when another holder has the folder, false when the folder or the lock file cannot be used.
 * CheckHeld ties the lock to saving: it returns null while the lock stands and a reason once it is
 * lost. One test hands it to SettingsStore.WriteGuard, so that losing the folder also stops the
 * saves.
 */
using Engine.Diagnostics;
using Engine.Settings;

namespace Engine.Tests.Settings;

public class DataFolderLockTests
{
    [Fact]
    public void One_holder_per_folder_and_the_folder_is_free_again_once_released()
    {
        using var folder = new TempFolder();
        // Nothing has made this folder yet, so the Directory.Exists check below shows that Acquire
        // creates it.
        var data = Path.Combine(folder.Path, "game");
        var first = DataFolderLock.Acquire(data);
        Assert.True(first.IsHeld);
        Assert.True(Directory.Exists(data));

        var refused = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(data));
        Assert.True(refused.InUse);
        Assert.Equal(Path.GetFullPath(data), refused.Folder);
        // Another folder is not held by it.
        using (DataFolderLock.Acquire(Path.Combine(folder.Path, "other")))
        {
        }

        first.Dispose();
        Assert.False(first.IsHeld);
        using var second = DataFolderLock.Acquire(data);
        Assert.True(second.IsHeld);
        // After a grant, a refusal and a second grant the lock file is the only entry, so none of
        // them left a write check behind.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_folder_that_cannot_be_made_or_written_is_refused_and_not_called_in_use(string kind)
    {
        using var folder = new TempFolder();
        var file = folder.File("file");
        File.WriteAllText(file, "x");
        // "under a file" asks for a folder whose parent is a plain file, which cannot be created.
        // The two blank names are passed on as they are.
        var data = kind switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "game"),
            _ => kind,
        };
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(data));
        Assert.False(e.InUse);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("the lock file")]
    [InlineData("the whole folder")]
    public void A_lock_file_deleted_under_its_holder_is_taken_again_before_the_next_save_so_a_second_copy_is_refused(string deleted)
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "game");
        using var first = DataFolderLock.Acquire(data);
        // On Unix a deleted file lives on for whoever has it open, but its name is free, so a
        // newcomer could create and lock a new file at the same path while the first holder still
        // believes it is alone.
        if (deleted == "the lock file")
            File.Delete(first.LockPath);
        else
            Directory.Delete(data, recursive: true);

        // CheckHeld has to put back the lock file, and in the second case the folder too, before
        // it may answer null.
        using (Log.Capture())
            Assert.Null(first.CheckHeld());
        Assert.True(first.IsHeld);
        Assert.True(File.Exists(first.LockPath));
        var second = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(data));
        Assert.True(second.InUse);
        Assert.Null(first.CheckHeld());
    }

    [Fact]
    public void A_copy_whose_folder_was_taken_by_another_stops_writing_for_good()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "game");
        using var first = DataFolderLock.Acquire(data);
        var store = SettingsStore.Open(data);
        // Save calls the guard before it writes. Null lets the save go on, and any text refuses it
        // with that text as the reason.
        store.WriteGuard = first.CheckHeld;
        store.SetInt("rounds", 6);
        Assert.True(store.Save());

        // Its lock file goes, a second copy starts on a new one and saves its own progress.
        File.Delete(first.LockPath);
        // Not a using declaration, because this lock is released halfway through the test.
        var second = DataFolderLock.Acquire(data);
        var other = SettingsStore.Open(data);
        other.SetInt("rounds", 9);
        Assert.True(other.Save());

        store.SetInt("rounds", 7);
        using (Log.Capture())
        {
            Assert.False(store.Save());
            Assert.Contains("another copy of the game", first.CheckHeld());
            Assert.False(first.IsHeld);

            // Even once the second copy has gone, the first one's older values never overwrite its save.
            second.Dispose();
            // The loss has to stick. With the path free again, a CheckHeld that simply retook the
            // lock would let the first store write its 7 over the 9 saved by the second.
            Assert.NotNull(first.CheckHeld());
            Assert.False(store.Save());
        }
        Assert.Equal(9, SettingsStore.Open(data).GetInt("rounds"));
        // The side file does not ask the guard, so the value 7 can still be kept somewhere.
        Assert.NotNull(store.SaveToSideFile());
    }

    [Theory]
    [InlineData("a link to a missing file outside")]
    [InlineData("a link to a file outside")]
    [InlineData("a folder")]
    [InlineData("a pipe")]
    public void A_lock_file_that_is_not_a_plain_file_is_refused_and_nothing_outside_is_made_or_opened(string what)
    {
        // The link targets live in a folder of their own, so anything made or changed through a
        // link shows up there and not beside the lock file.
        using var outside = new TempFolder();
        using var folder = new TempFolder();
        var lockPath = folder.File(DataFolderLock.FileName);
        var target = outside.File("target");
        switch (what)
        {
            case "a link to a missing file outside":
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "a link to a file outside":
                File.WriteAllText(target, "keep");
                File.CreateSymbolicLink(lockPath, target);
                break;
            case "a folder":
                Directory.CreateDirectory(lockPath);
                break;
            default:
                // Opening a pipe can wait for its other end, so the kind of the entry has to be
                // known before it is opened as a lock.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [lockPath])!)
                    mkfifo.WaitForExit();
                break;
        }

        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(folder.Path));
        Assert.False(e.InUse);
        Assert.Contains("is not a plain file", e.Message);
        // The target may exist only in the case that created it. In the missing-file case its
        // presence would mean that Acquire created a file through the link.
        Assert.Equal(what == "a link to a file outside", File.Exists(target));
        if (File.Exists(target))
        {
            Assert.Equal("keep", File.ReadAllText(target));
            // Not even locked through the link: another holder can still take it.
            using var held = new FileStream(target, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    [Fact]
    public void Write_checks_left_by_a_copy_killed_while_starting_are_removed_when_the_lock_is_taken()
    {
        using var folder = new TempFolder();
        // Two names start with ".write-check-" and one lacks the leading dot. Only the first two
        // may go, so the clean-up has to match the whole prefix.
        File.WriteAllText(folder.File(".write-check-123-abc"), "");
        File.WriteAllText(folder.File(".write-check-456-def"), "");
        File.WriteAllText(folder.File("write-check-kept"), "not one");
        using (DataFolderLock.Acquire(folder.Path))
            Assert.Equal([DataFolderLock.FileName, "write-check-kept"], folder.Names());
    }
}
