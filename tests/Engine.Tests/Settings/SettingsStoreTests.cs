/*
 * Pins down the basic contract of SettingsStore: typed values held in memory, written to disk only
 * by Save, and never lost because a file is damaged or a disk fails. TempFolder gives each
 * file-based test a folder of its own, where the test saves, opens a second store and compares.
 * Failures are made by swapping ReplaceFile, by passing the constructor a reader or mover that
 * throws, or by putting a file or folder in the way. The last tests cover the choice of the user
 * data folder and reads from other threads during writes.
 */
using Engine.Diagnostics;
using Engine.Settings;

namespace Engine.Tests.Settings;

/// <summary>A fresh folder under the system temp folder, removed when the test ends.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// Inside this class the name Path means this property, which is why System.IO.Path is written
    /// out in full.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Only builds a path and creates nothing. It also hides System.IO.File within this class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists files, folders and links alike, by name only. The order in which a disk returns
    /// entries is not fixed, so they are sorted ordinally and tests can compare against a literal
    /// list.
    /// </summary>
    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A failed clean-up of this kind must not fail a test that has passed. Only IOException
        // and its subclasses are swallowed, which covers a folder that is already gone.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class SettingsStoreTests
{
    /// <summary>
    /// Shared by several tests and built once, when the class is first used.
    /// </summary>
    static readonly string LargeText = MakeLargeText();

    /// <summary>
    /// The fixed seed gives the same text on each run. 60,000 bytes are 20,000 groups of three, and
    /// Base64 turns each group into four characters, so the text is 80,000 characters long.
    /// </summary>
    static string MakeLargeText()
    {
        var bytes = new byte[60_000];
        new Random(7).NextBytes(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Values that a careless number format would change: both zeros' neighbours, the extremes, the
    /// infinities and NaN, which have no JSON number form, and 16777217, which a float can only
    /// hold as 16777216.
    /// </summary>
    public static TheoryData<float> OddFloats => new()
    {
        0.1f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1.0000001f,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, 16777217f, 3.14159274f, 1e-38f,
    };

    [Theory]
    [MemberData(nameof(OddFloats))]
    public void Floats_RoundTripThroughTheFile_BitForBit(float value)
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetFloat("f", value);
        Assert.True(store.Save());

        var reopened = SettingsStore.Open(folder.Path);
        // The bits are compared because 0 and -0 count as equal otherwise. The default of 42 is
        // not in the list, so a lost key cannot pass as a value.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 42f)));
    }

    [Fact]
    public void AllKinds_OddKeys_AndLargeStrings_RoundTrip()
    {
        // Keys that strain the file format: empty, blank, quotes and backslashes, control
        // characters, text outside ASCII, and characters that JSON writers often escape.
        string[] keys = ["", " ", "i_d", "total_fps" + "Range1", "quote\"back\\slash", "new\nline\ttab", "ü日本😀", "\u0000nul", "a+b/c=", "<html>&amp;"];
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        for (var i = 0; i < keys.Length; i++)
        {
            // A key holds one kind at a time, so the prefix keeps the three entries made from the
            // same text from replacing each other.
            store.SetInt("int:" + keys[i], i - 5);
            store.SetFloat("float:" + keys[i], i * 0.3f);
            store.SetString("string:" + keys[i], keys[i] + LargeText);
        }
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("empty", "");
        Assert.True(store.Save());

        var reopened = SettingsStore.Open(folder.Path);
        // Ten keys in three kinds plus min, max and empty make 33 entries. Two keys that merged in
        // the file would lower the count.
        Assert.Equal(store.Count, reopened.Count);
        for (var i = 0; i < keys.Length; i++)
        {
            // The stored ints run from -5 to 4, so the default of 99 can only mean a missing
            // entry.
            Assert.Equal(i - 5, reopened.GetInt("int:" + keys[i], 99));
            Assert.Equal(i * 0.3f, reopened.GetFloat("float:" + keys[i], 99f));
            Assert.Equal(keys[i] + LargeText, reopened.GetString("string:" + keys[i], "missing"));
        }
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // A stored empty string is an entry, not an absence: HasKey finds it, and the default
        // "missing" is not used.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "missing"));
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    [Fact]
    public void LoneSurrogates_InKeysAndStrings_SurviveTheFile()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        // An encoder that replaces invalid text would turn each lone half into the same
        // replacement character, changing the value and possibly merging keys. The three entries
        // put the half in both key and value, in the key alone, and in the value alone.
        store.SetString("lone\ud800", "value\udc00end");
        store.SetInt("\udfff", 5);
        store.SetString("plain", "half\ud83d");
        Assert.True(store.Save());

        var reopened = SettingsStore.Open(folder.Path);
        Assert.Equal("value\udc00end", reopened.GetString("lone\ud800"));
        Assert.Equal(5, reopened.GetInt("\udfff"));
        Assert.Equal("half\ud83d", reopened.GetString("plain"));
        Assert.Equal(3, reopened.Count);
    }

    [Fact]
    public void ReadingAKeyAsAnotherKind_ReturnsTheDefault_AndSettingReplacesTheKind()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("k", 3);
        // Asking for another kind gives the caller's default and converts nothing: the int 3 is
        // not read as 3.0, and it is still there afterwards.
        Assert.Equal(7.5f, store.GetFloat("k", 7.5f));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(3, store.GetInt("k", 9));

        store.SetFloat("k", 2.5f);
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.Equal(2.5f, store.GetFloat("k"));

        store.SetString("k", "text");
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("text", store.GetString("k"));
        // Three sets under one key leave one entry, because each new kind replaced the one before.
        Assert.Equal(1, store.Count);
    }

    [Fact]
    public void KindsSurviveTheFile_SoAnIntIsNotReadBackAsAFloat()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("ControlRange", 15);
        // A float with no fraction may look like an int in the file, so its kind has to be stored
        // and cannot be guessed from the number.
        store.SetFloat("GyroSens", 1f);
        store.Save();

        var reopened = SettingsStore.Open(folder.Path);
        Assert.Equal(-1f, reopened.GetFloat("ControlRange", -1f));
        Assert.Equal(15, reopened.GetInt("ControlRange"));
        Assert.Equal(-1, reopened.GetInt("GyroSens", -1));
        Assert.Equal(1f, reopened.GetFloat("GyroSens"));
    }

    [Fact]
    public void Defaults_DeleteKey_DeleteAll_AndHasKey()
    {
        var store = SettingsStore.InMemory();
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-3, store.GetInt("missing", -3));
        Assert.False(store.HasKey("missing"));

        // The stored 0 equals the default of GetInt, so only HasKey can tell it from a missing
        // key.
        store.SetInt("a", 0);
        store.SetString("b", "x");
        Assert.True(store.HasKey("a"));
        store.DeleteKey("a");
        // Deleting a key that does not exist is allowed and changes nothing.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(11, store.GetInt("a", 11));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void OnlySaveWritesTheFile_AndDeletesReachItOnSave()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(File.Exists(store.FilePath));
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.False(store.HasUnsavedChanges);

        store.SetInt("a", 5);
        store.DeleteKey("b");
        // This store sees only what is on disk. It still finds a as 1 and b present, though the
        // first store has already changed both in memory.
        var beforeSave = SettingsStore.Open(folder.Path);
        Assert.Equal(1, beforeSave.GetInt("a"));
        Assert.True(beforeSave.HasKey("b"));

        store.Save();
        var afterSave = SettingsStore.Open(folder.Path);
        Assert.Equal(5, afterSave.GetInt("a"));
        Assert.False(afterSave.HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, SettingsStore.Open(folder.Path).Count);
    }

    [Fact]
    public void InMemoryStore_SavesWithoutAFile()
    {
        var store = SettingsStore.InMemory();
        store.SetString("i_d", LargeText);
        // With no file behind it a save still succeeds and clears the unsaved mark, so callers
        // need no special case for a store in memory.
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(LargeText, store.GetString("i_d"));
    }

    [Fact]
    public void Save_CreatesAMissingFolder()
    {
        using var folder = new TempFolder();
        // Two levels are missing. Opening a store there is fine, and Save creates both.
        var nested = Path.Combine(folder.Path, "data", "game");
        var store = SettingsStore.Open(nested);
        store.SetInt("rounds", 4);
        Assert.True(store.Save());
        Assert.True(File.Exists(Path.Combine(nested, SettingsStore.FileName)));
        Assert.Equal(4, SettingsStore.Open(nested).GetInt("rounds"));
    }

    [Fact]
    public void SaveInterruptedBeforeTheRename_KeepsTheOldFile_AndKeepsValuesInMemory()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("reward_count", 1);
        store.Save();
        var oldText = File.ReadAllText(store.FilePath!);

        store.SetInt("reward_count", 2);
        var renames = 0;
        // Stands in for the rename. By the time it is called the new values are in the temporary
        // file, while the settings file has not been touched.
        store.ReplaceFile = (_, _) =>
        {
            renames++;
            throw new IOException("No space left on device");
        };
        using (var cap = Log.Capture())
        {
            Assert.False(store.Save());
            Assert.True(cap.Contains("No space left on device", LogLevel.Error));
        }
        // Tried once more before giving up.
        Assert.Equal(2, renames);
        Assert.Equal(oldText, File.ReadAllText(store.FilePath!));
        Assert.Equal(2, store.GetInt("reward_count"));
        // The mark stays set after a failure, so it still tells callers that memory is ahead of
        // the disk.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, SettingsStore.Open(folder.Path).GetInt("reward_count"));

        // The next save, once the disk is back, writes the values that failed before.
        store.ReplaceFile = (temp, target) => File.Move(temp, target, overwrite: true);
        Assert.True(store.Save());
        Assert.Equal(2, SettingsStore.Open(folder.Path).GetInt("reward_count"));
        // The failed attempts and the successful one leave no temporary file behind.
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    [Fact]
    public void CrashBetweenWriteAndRename_NextOpenReadsTheOldValues_AndDropsTheLeftover()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("money", 100);
        store.Save();

        // A process that died after writing the temporary file leaves it beside the real one.
        var crashed = SettingsStore.Open(folder.Path);
        crashed.SetInt("money", 999);
        string? leftover = null;
        // A save that fails while the process lives may tidy up its temporary file, so a copy is
        // taken first. On the second attempt File.Copy finds that copy in place and throws an
        // IOException itself, which fails the attempt just the same.
        crashed.ReplaceFile = (temp, _) =>
        {
            leftover = temp + ".kept";
            File.Copy(temp, leftover);
            throw new IOException("killed");
        };
        crashed.Save();
        // Cuts the five characters of ".kept" off the end, so settings.json.tmp.kept goes back to
        // settings.json.tmp, the name a killed process would have left.
        File.Move(leftover!, leftover![..^".kept".Length]);
        Assert.Equal(2, folder.Names().Length);

        var reopened = SettingsStore.Open(folder.Path);
        // The leftover says 999 but was never renamed into place, so it does not count as saved.
        // Open drops it rather than adopting it.
        Assert.Equal(100, reopened.GetInt("money"));
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    /// <summary>
    /// Here the file is rejected as a whole, not entry by entry. That includes well-formed JSON
    /// whose version is 99, a string or null: its values are not used, since their meaning is only
    /// known for a version the store reads. A file with no version at all is accepted elsewhere in
    /// these tests.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{ \"version\": 99, \"ints\": { \"a\": 1 } }")]
    [InlineData("{ \"version\": \"1\", \"ints\": { \"a\": 1 } }")]
    [InlineData("{ \"version\": null, \"ints\": { \"a\": 1 } }")]
    [InlineData("\ufeff{ \"ints\": { \"a\": 1 ")]
    [InlineData("\u0000\u0001\u00ff binary")]
    public void CorruptFile_IsKeptAside_WithDefaultsAndAWarning_AndNeverOverwritten(string content)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        var bytes = System.Text.Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, bytes);

        SettingsStore store;
        using (var cap = Log.Capture())
        {
            store = SettingsStore.Open(folder.Path);
            Assert.True(cap.Contains("settings.json.corrupt-", LogLevel.Warning));
        }
        Assert.Equal(0, store.Count);
        // Several cases contain "a": 1. Getting the default of 5 shows that nothing was picked out
        // of a rejected file.
        Assert.Equal(5, store.GetInt("a", 5));

        var aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal([aside], store.KeptAside);

        // With the bad file under another name the settings name is free, so saving works again
        // and leaves the kept copy alone.
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(2, SettingsStore.Open(folder.Path).GetInt("a"));

        // A second corrupt file gets a name of its own instead of replacing the first one kept.
        File.WriteAllText(path, "{ broken again");
        SettingsStore.Open(folder.Path);
        var kept = Directory.GetFiles(folder.Path, SettingsStore.FileName + ".corrupt-*");
        Assert.Equal(2, kept.Length);
        // The names given to kept files are not known in advance, so the two are told apart by
        // their content.
        Assert.Contains(kept, k => File.ReadAllBytes(k).AsSpan().SequenceEqual(bytes));
        Assert.Contains(kept, k => File.ReadAllText(k) == "{ broken again");
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a link to a folder")]
    public void A_folder_in_place_of_the_file_is_moved_aside_once_and_the_saves_work(string what)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        // In the first case the folder itself sits at the settings path. In the second it has
        // another name and the path is a link to it.
        var inside = Directory.CreateDirectory(what == "a folder" ? path : folder.File("elsewhere")).FullName;
        File.WriteAllText(Path.Combine(inside, "inside"), "keep me");
        if (what != "a folder")
            File.CreateSymbolicLink(path, inside);

        var store = SettingsStore.Open(folder.Path);
        var aside = Assert.Single(store.KeptAside);
        Assert.StartsWith(path + ".corrupt-", aside);
        // This path works in both cases: the entry set aside is either the folder or a link that
        // still leads to it.
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(aside, "inside")));
        store.SetInt("a", 1);
        Assert.True(store.Save());

        // The next start finds a settings file and sets nothing aside again.
        var next = SettingsStore.Open(folder.Path);
        Assert.Equal(1, next.GetInt("a"));
        Assert.Empty(next.KeptAside);
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, SettingsStore.FileName + ".corrupt-*"));
        // A link moves as a link: what it pointed at stays where it was.
        if (what != "a folder")
            Assert.Equal("keep me", File.ReadAllText(Path.Combine(inside, "inside")));
    }

    [Fact]
    public void UnreadableFileThatCannotBeMovedAside_IsNeverSavedOver()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        File.WriteAllText(path, "{ not a settings file");

        SettingsStore store;
        using (var cap = Log.Capture())
        {
            // The last argument fails the step that puts a bad file aside, as a read-only disk
            // would, while reading stays real.
            store = new SettingsStore(folder.Path, File.ReadAllBytes, (_, _) => throw new IOException("Read-only file system"));
            Assert.True(cap.Contains("will not save over it", LogLevel.Warning));
        }
        Assert.Empty(store.KeptAside);
        store.SetInt("a", 1);
        using (var cap = Log.Capture())
        {
            // The unreadable text exists only in this file, so the store refuses every save
            // instead of replacing it. The value remains usable in memory.
            Assert.False(store.Save());
            Assert.True(cap.Contains("not saved", LogLevel.Error));
        }
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("{ not a settings file", File.ReadAllText(path));
    }

    [Fact]
    public void WriteFailure_IsLoggedNotThrown()
    {
        using var folder = new TempFolder();
        // A file where a folder of the path should be makes creating the folder fail, even for root.
        var blocker = folder.File("blocker");
        File.WriteAllText(blocker, "x");
        // Opening below a plain file does not fail. The path is found to be unusable only when
        // Save tries to create the folder.
        var store = SettingsStore.Open(Path.Combine(blocker, "settings"));
        store.SetFloat("total_fps", 29.5f);
        using var cap = Log.Capture();
        Assert.False(store.Save());
        Assert.True(cap.Contains("Could not save settings", LogLevel.Error));
        Assert.Equal(29.5f, store.GetFloat("total_fps"));
    }

    [Fact]
    public void A_passing_write_fault_is_ridden_out_by_the_retry_and_a_lasting_one_is_reported_once_per_run_of_failures()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        var failures = new List<SettingsSaveFailure>();
        store.SaveFailed += failures.Add;
        // Counts down the attempts that still fail. With 1, the first rename throws and the retry
        // finds 0 and moves the file, so Save succeeds and nothing is reported.
        var faults = 1;
        store.ReplaceFile = (temp, target) =>
        {
            if (faults-- > 0)
                throw new IOException("Resource temporarily unavailable");
            File.Move(temp, target, overwrite: true);
        };
        store.SetInt("rounds", 1);
        Assert.True(store.Save());
        Assert.Empty(failures);
        Assert.Equal(1, SettingsStore.Open(folder.Path).GetInt("rounds"));

        // Enough for every attempt to fail until the counter is set again.
        faults = int.MaxValue;
        for (var i = 2; i <= 3; i++)
        {
            store.SetInt("rounds", i);
            Assert.False(store.Save());
        }
        // Each failed save is reported once, with its place in the current run. The retry inside a
        // save does not count, so two saves give 1 and 2.
        Assert.Equal([1, 2], failures.Select(f => f.FailuresInARow));
        Assert.Equal("Resource temporarily unavailable", store.LastSaveFailure);
        Assert.Equal(store.FilePath, failures[0].FilePath);

        // Once the disk takes writes again, the next save writes everything held, and a later failure
        // starts a new run.
        faults = 0;
        Assert.True(store.Save());
        Assert.Null(store.LastSaveFailure);
        Assert.Equal(3, SettingsStore.Open(folder.Path).GetInt("rounds"));
        faults = int.MaxValue;
        store.SetInt("rounds", 4);
        Assert.False(store.Save());
        // The successful save in between ended the earlier run, so the count starts at 1 again and
        // does not go on to 3.
        Assert.Equal(1, failures[^1].FailuresInARow);
    }

    [Fact]
    public void A_folder_that_turned_into_a_file_fails_every_save_and_the_side_file_too_but_keeps_the_values()
    {
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        var store = SettingsStore.Open(data);
        store.SetInt("a", 1);
        Assert.True(store.Save());

        // Real for every user, root included: the folder is gone and a file holds its name.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");
        store.SetInt("a", 2);
        var failures = 0;
        // Counts the reports: the save below must give one, however many attempts it makes.
        store.SaveFailed += _ => failures++;
        Assert.False(store.Save());
        Assert.Equal(1, failures);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("a"));
        // The side file belongs in the same folder, so it cannot be written either. Null tells the
        // caller that nothing was kept on disk.
        Assert.Null(store.SaveToSideFile());
        Assert.Equal("in the way", File.ReadAllText(data));
    }

    [Fact]
    public void The_side_file_holds_what_the_settings_file_could_not_take_in_its_own_format()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("rounds", 1);
        store.Save();
        // Refuses only the settings file's own name and lets any other target through.
        // UnauthorizedAccessException is not an IOException, so Save has to handle it as a case of
        // its own.
        store.ReplaceFile = (temp, target) =>
        {
            if (target == store.FilePath)
                throw new UnauthorizedAccessException("Permission denied");
            File.Move(temp, target, overwrite: true);
        };
        store.SetInt("rounds", 2);
        store.SetString("i_d", LargeText);
        Assert.False(store.Save());

        var side = store.SaveToSideFile();
        Assert.NotNull(side);
        // Only the start of the name is fixed. The rest is left open, so callers should use the
        // returned path and not build it themselves.
        Assert.StartsWith(SettingsStore.FileName + SettingsStore.UnsavedInfix, Path.GetFileName(side));
        // Writing the side file must not touch the settings file, which still holds the last value
        // that was saved.
        Assert.Equal(1, SettingsStore.Open(folder.Path).GetInt("rounds"));

        // Renamed to the settings file's name, it is the settings file.
        using var restored = new TempFolder();
        File.Copy(side, restored.File(SettingsStore.FileName));
        var back = SettingsStore.Open(restored.Path);
        Assert.Equal(2, back.GetInt("rounds"));
        Assert.Equal(LargeText, back.GetString("i_d"));
    }

    [Theory]
    [InlineData("permission")]
    [InlineData("disk")]
    public void A_settings_file_that_cannot_be_read_is_not_corruption_and_nothing_is_moved(string fault)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        File.WriteAllText(path, "{ \"ints\": { \"rounds\": 7 } }");
        // Two types of exception for the same situation: the disk or the permissions failed, which
        // says nothing about the content of the file.
        Exception Fault() => fault == "permission"
            ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : new IOException("Input/output error");

        // Treating this as corruption would move a good file away and start the player on
        // defaults, so the constructor throws and leaves the decision to the caller.
        var e = Assert.Throws<SettingsUnreadableException>(() => new SettingsStore(folder.Path, _ => throw Fault()));
        Assert.Equal(path, e.FilePath);
        Assert.Contains(path, e.Message);
        Assert.Equal([SettingsStore.FileName], folder.Names());
        // With an ordinary reader the same file gives its value, so the fault left it whole.
        Assert.Equal(7, SettingsStore.Open(folder.Path).GetInt("rounds"));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only when it is an absolute path. Unset, empty or relative values fall
    /// back to .local/share under the home folder, so "relative/path" with /home/u gives
    /// /home/u/.local/share/Game.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/Game")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Game")]
    [InlineData("", "/home/u", "/home/u/.local/share/Game")]
    [InlineData("relative/path", "/home/u", "/home/u/.local/share/Game")]
    public void UserDataFolder_FollowsTheXdgDataHome(string? xdg, string home, string expected)
    {
        // The environment and the home folder are passed in, so the result does not depend on the
        // machine or on variables shared with other tests.
        var folder = SettingsStore.UserDataFolder("Game", name => name == "XDG_DATA_HOME" ? xdg : null, home, useSystemFolder: false);
        Assert.Equal(expected, folder);
    }

    /// <summary>
    /// The name becomes one folder below the data folder. A separator or ".." would lead elsewhere,
    /// and a blank name would not name a folder.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(" ")]
    public void UserDataFolder_RejectsAppNamesThatAreNotOneFolder(string name)
    {
        // ThrowsAny also accepts the subclasses of ArgumentException, so the exact type is not
        // fixed here.
        Assert.ThrowsAny<ArgumentException>(() => SettingsStore.UserDataFolder(name, _ => "/xdg", "/home/u", useSystemFolder: false));
    }

    [Fact]
    public void ReadsFromWorkerTasks_WhileTheMainThreadWrites_SeeWholeValues()
    {
        var store = SettingsStore.InMemory();
        store.SetString("s", "a");
        // Four tasks read while this thread writes. A task returns false for a value that was
        // never stored, and an exception inside the store makes it fail.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                var s = store.GetString("s", "a");
                if (s != "a" && s != "bb")
                    return false;
                // The answer does not matter. The lookup runs while keys are being added and
                // deleted, which can break a collection that is not guarded.
                store.HasKey("n" + (i % 50));
            }
            return true;
        })).ToArray();
        for (var i = 0; i < 20_000; i++)
        {
            // The two texts differ in length and letters, so a mixture of both would match
            // neither.
            store.SetString("s", i % 2 == 0 ? "bb" : "a");
            store.SetInt("n" + (i % 50), i);
            // i is a multiple of 100 here, so i % 50 is 0 and only "n0" is ever deleted. It comes
            // back 50 steps later, so the set of keys keeps changing during the reads.
            if (i % 100 == 0)
                store.DeleteKey("n" + (i % 50));
        }
        // Result waits for the task to finish and rethrows whatever went wrong in it, so no reader
        // can fail unnoticed.
        Assert.All(readers, r => Assert.True(r.Result));
    }
}
