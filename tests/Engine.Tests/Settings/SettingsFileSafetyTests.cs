/*
 * Checks how SettingsStore treats a settings file it cannot fully rely on, and how it writes
 * without harming what is already there. Most tests put bytes, a pipe, a device link or an
 * oversized file at the settings path in a TempFolder, open a store on it, then compare the
 * values, the KeptAside list and the folder's names with what was there before. The rest drive
 * Save through its hooks: ReplaceFile for the final rename, HoldSaves for batches, WriteGuard for
 * permission and SaveFailed for reports. Saved results are read back through a newly opened store,
 * since the first one would answer from memory.
 */
using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;
using Engine.Settings;

namespace Engine.Tests.Settings;

/// <summary>
/// The settings file as the player's disk may hold it: written by this version, damaged in one entry,
/// replaced by something that is no file, or surrounded by links planted beside it.
/// </summary>
public class SettingsFileSafetyTests
{
    /// <summary>
    /// Fixtures are read from beside the test assembly, so they have to be copied to the build
    /// output.
    /// </summary>
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Settings", "Fixtures", name);

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command. The exit code is checked so that a test
    /// cannot pass merely because no pipe was there.
    /// </summary>
    static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_file_written_by_this_version_reads_back_every_value_and_saves_byte_for_byte()
    {
        using var folder = new TempFolder();
        // Raw bytes are compared further down, not text, so a changed escape, key order or line
        // ending fails the test as well.
        var original = File.ReadAllBytes(Fixture("settings-written-by-v1.json"));
        File.WriteAllBytes(folder.File(SettingsStore.FileName), original);

        var store = SettingsStore.Open(folder.Path);
        Assert.Empty(store.KeptAside);
        // The count spans every kind of value, so an entry dropped on reading is noticed even if
        // no line below asks for it.
        Assert.Equal(22, store.Count);
        Assert.Equal(41, store.GetInt("rounds"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(1.4f, store.GetFloat("DeadZone"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        // Ordinary float equality takes -0 and 0 as the same, so the bits are compared. The
        // default of 1 tells a missing key from a stored zero.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(store.GetFloat("-0", 1f)));
        Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
        Assert.Equal("Señor \"Tiro\" \\ línea\nnueva\t日本😀 <b>&amp;</b> a+b/c=", store.GetString("name"));
        // Half of a surrogate pair has no valid UTF-8 form, so these keys and values only come
        // back if the file carries them in some other way than as plain text.
        Assert.Equal("value\udc00end", store.GetString("lone\ud800"));
        Assert.Equal(5, store.GetInt("\udfff"));
        Assert.Equal("empty key", store.GetString(""));

        // A save of the same values writes the same bytes.
        store.SetInt("touched", 1);
        store.DeleteKey("touched");
        Assert.True(store.Save());
        Assert.Equal(original, File.ReadAllBytes(store.FilePath!));
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    [Fact]
    public void A_byte_order_mark_is_read_past_and_sets_nothing_aside()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        // EF BB BF is the UTF-8 byte order mark, put in front of a file that is otherwise good.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(Fixture("settings-written-by-v1.json"))]);

        var store = SettingsStore.Open(folder.Path);
        Assert.Empty(store.KeptAside);
        Assert.Equal(41, store.GetInt("rounds"));
        Assert.Equal(22, store.Count);
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    // Each case puts one entry (or section) that cannot be read beside good ones: into the named
    // section after its good entries, or as the whole section ("floats=" replaces it).
    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "ints", "\"bad\": 1.5" },
        { "ints", "\"bad\": \"5\"" },
        { "ints", "\"bad\": 3000000000" },
        { "ints", "\"bad\": null" },
        { "ints", "\"bad\": [1]" },
        { "floats", "\"bad\": \"fast\"" },
        { "floats", "\"bad\": { \"x\": 1 }" },
        { "floats", "\"bad\": null" },
        { "strings", "\"bad\": null" },
        { "strings", "\"bad\": 12" },
        { "strings", "\"rounds\": \"seven\"" },
        { "floats=", "[1.5, 2]" },
        { "floats=", "\"NaN\"" },
        { "escaped=", "[{ \"key\": \"not base64!\", \"kind\": \"int\", \"int\": 1 }]" },
        { "escaped=", "[{ \"key\": \"YgBhAGQA\", \"kind\": \"weird\", \"int\": 1 }]" },
        { "escaped=", "[{ \"key\": \"YgBhAGQA\", \"kind\": \"int\" }]" },
        { "escaped=", "[{ \"key\": \"YgBhAG\", \"kind\": \"string\", \"string\": \"YgA=\" }]" },
        { "escaped=", "[5, null]" },
        { "escaped=", "{ \"key\": \"YgBhAGQA\" }" },
    };

    /// <summary>
    /// Reading is tolerant per entry but loses nothing: the good entries are loaded, the file is
    /// copied aside whole, and a cleaned settings file is written in its place, all during Open.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void One_entry_that_cannot_be_read_keeps_the_others_and_a_copy_of_the_whole_file(string section, string damage)
    {
        var sections = new Dictionary<string, string>
        {
            ["ints"] = "{ \"rounds\": 7, \"Language\": 1 }",
            ["floats"] = "{ \"GyroSens\": 1.5 }",
            ["strings"] = "{ \"i_d\": \"money\" }",
            ["escaped"] = "[]",
        };
        string name = section.TrimEnd('=');
        // For "ints" with "bad": 1.5 the section becomes { "rounds": 7, "Language": 1, "bad": 1.5
        // }. For "floats=" the name is trimmed to "floats" and the whole section becomes the
        // damage text. Replace changes every " }" it finds, so a good section may contain just the
        // closing one.
        sections[name] = section.EndsWith('=') ? damage : sections[name].Replace(" }", ", " + damage + " }");
        string text = "{ \"version\": 1, " + string.Join(", ", sections.Select(s => $"\"{s.Key}\": {s.Value}")) + " }";
        var bytes = Encoding.UTF8.GetBytes(text);
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        File.WriteAllBytes(path, bytes);

        SettingsStore store;
        using (var cap = Log.Capture())
        {
            store = SettingsStore.Open(folder.Path);
            Assert.True(cap.Contains("could not be read", LogLevel.Warning), text);
        }
        Assert.Equal(7, store.GetInt("rounds"));
        Assert.Equal(1, store.GetInt("Language"));
        Assert.Equal("money", store.GetString("i_d"));
        // Rows marked "floats=" replace the section that holds GyroSens, so its value cannot be
        // expected there. The check is skipped for all floats rows.
        if (name != "floats")
            Assert.Equal(1.5f, store.GetFloat("GyroSens"));
        Assert.False(store.HasKey("bad"), text);
        // One row gives "rounds" a second time as a string. The int read from "ints" stays, and
        // asking for it as a string gives the default.
        Assert.Equal("", store.GetString("rounds"));

        // The whole file is kept as it was, and the settings file now holds the rest only.
        var aside = Assert.Single(store.KeptAside);
        Assert.StartsWith(path + ".corrupt-", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // Open has already written the cleaned file. If it had not, the next start would meet the
        // same damage and set aside another copy.
        Assert.False(store.HasUnsavedChanges);
        var next = SettingsStore.Open(folder.Path);
        Assert.Empty(next.KeptAside);
        Assert.Equal(store.Count, next.Count);
        Assert.Equal(7, next.GetInt("rounds"));
        // Just the settings file and one copy: no temporary file remains, and the second Open
        // added nothing.
        Assert.Equal(2, folder.Names().Length);
    }

    [Fact]
    public void Entries_that_cannot_be_read_and_cannot_be_copied_aside_leave_the_file_untouched()
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        const string text = "{ \"ints\": { \"rounds\": 7, \"bad\": 1.5 } }";
        File.WriteAllText(path, text);

        SettingsStore store;
        using (var cap = Log.Capture())
        {
            // Reading is real and only the copy fails, as on a full disk. The good entries are
            // still loaded, but the store now knows that the file holds something it could not
            // keep.
            store = new SettingsStore(folder.Path, File.ReadAllBytes, copyAside: (_, _) => throw new IOException("No space left on device"));
            Assert.True(cap.Contains("will not save over it", LogLevel.Warning));
        }
        Assert.Equal(7, store.GetInt("rounds"));
        Assert.Empty(store.KeptAside);
        // The new value lives in memory only. Saving it would drop the unreadable entry for good,
        // as no copy of it exists.
        store.SetInt("rounds", 8);
        using (Log.Capture())
            Assert.False(store.Save());
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    /// <summary>
    /// Each of these would go wrong if simply read: a pipe waits for a writer, /dev/zero never
    /// ends, /dev/null looks like an empty file, and the last is one byte too long.
    /// </summary>
    public static TheoryData<string> NotFiles => new() { "a pipe", "a link to a pipe", "a link to an endless device", "a link to the null device", "a file over the bound" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Something_that_is_not_a_readable_file_is_refused_without_reading_or_moving_it(string what)
    {
        using var folder = new TempFolder();
        var path = folder.File(SettingsStore.FileName);
        switch (what)
        {
            case "a pipe":
                MakePipe(path);
                break;
            case "a link to a pipe":
                MakePipe(folder.File("pipe"));
                File.CreateSymbolicLink(path, folder.File("pipe"));
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to the null device":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            default:
                // SetLength gives the file its size without writing the data, one byte past the
                // largest size that is allowed.
                using (var big = File.Create(path))
                    big.SetLength(SettingsStore.MaxFileBytes + 1L);
                break;
        }
        var before = folder.Names();

        var e = Assert.Throws<SettingsUnreadableException>(() => SettingsStore.Open(folder.Path));
        Assert.True(e.IsNotAFile);
        Assert.Equal(path, e.FilePath);
        Assert.Contains(what == "a file over the bound" ? "larger than the 8 MiB" : "not a regular file", e.Message);
        // The same names before and after show that nothing was renamed to a ".corrupt-" name, as
        // a damaged file would be.
        Assert.Equal(before, folder.Names());
    }

    [Fact]
    public void Settings_larger_than_the_bound_are_not_written_so_the_next_start_can_read_them()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("rounds", 3);
        Assert.True(store.Save());
        var failures = new List<SettingsSaveFailure>();
        store.SaveFailed += failures.Add;

        // The string alone has as many characters as the file may have bytes, so with its key and
        // the JSON around it the file must exceed the bound.
        store.SetString("huge", new string('x', SettingsStore.MaxFileBytes));
        using (Log.Capture())
        {
            Assert.False(store.Save());
            Assert.Null(store.SaveToSideFile());
        }
        // Both the save and the side file were refused, yet there is one report: a failing side
        // file does not raise SaveFailed.
        Assert.Contains("8 MiB", Assert.Single(failures).Reason);
        Assert.Equal(3, SettingsStore.Open(folder.Path).GetInt("rounds"));
        Assert.Equal([SettingsStore.FileName], folder.Names());
    }

    /// <summary>
    /// A save writes to the settings path plus ".tmp" and then renames that over the settings file.
    /// Opening a link already waiting at that name would send the bytes to its target, so the link
    /// itself has to be removed first.
    /// </summary>
    [Theory]
    [InlineData("a link to a file outside")]
    [InlineData("a link to a missing file outside")]
    [InlineData("a link to the settings file")]
    public void A_link_planted_at_the_temporary_name_is_replaced_not_written_through(string what)
    {
        using var outside = new TempFolder();
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("rounds", 1);
        Assert.True(store.Save());
        // In the last case the link leads back to the settings file, so writing through it would
        // overwrite the only good copy in place, before any rename.
        var target = what switch
        {
            "a link to a file outside" => outside.File("victim"),
            "a link to a missing file outside" => outside.File("created"),
            _ => store.FilePath!,
        };
        if (what == "a link to a file outside")
            File.WriteAllText(target, "keep");
        var settingsBefore = File.ReadAllText(store.FilePath!);
        File.CreateSymbolicLink(store.FilePath + ".tmp", target);

        store.SetInt("rounds", 2);
        Assert.True(store.Save());

        Assert.Equal(2, SettingsStore.Open(folder.Path).GetInt("rounds"));
        // LinkTarget is null for a plain file. Had the link been kept and renamed, the settings
        // path would now be a link.
        Assert.Null(new FileInfo(store.FilePath!).LinkTarget);
        Assert.Equal([SettingsStore.FileName], folder.Names());
        if (what == "a link to a file outside")
            Assert.Equal("keep", File.ReadAllText(target));
        else if (what == "a link to a missing file outside")
            Assert.False(File.Exists(target));
        Assert.NotEqual(settingsBefore, File.ReadAllText(store.FilePath!));
    }

    [Fact]
    public void A_save_held_back_by_a_batch_is_written_once_when_the_batch_ends()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        int writes = 0;
        // The rename is the last step of a write, so counting it counts finished writes. The real
        // move is kept so that the file can be read back.
        store.ReplaceFile = (temp, target) =>
        {
            writes++;
            File.Move(temp, target, overwrite: true);
        };

        using (store.HoldSaves())
        {
            store.SetInt("money", 100);
            // False here means "not written yet", not a failure: the request is remembered until
            // the batch ends.
            Assert.False(store.Save());
            using (store.HoldSaves())
            {
                store.SetInt("rounds", 1);
                Assert.False(store.Save());
            }
            // Ending the inner batch writes nothing, because the outer one still holds. A file
            // written here would show the money and the rounds half done.
            Assert.Equal(0, writes);
            Assert.False(File.Exists(store.FilePath));
        }
        // Two requests were made inside the batch, and one write answers both.
        Assert.Equal(1, writes);
        var saved = SettingsStore.Open(folder.Path);
        Assert.Equal((100, 1), (saved.GetInt("money"), saved.GetInt("rounds")));

        // A batch in which nobody asked for a save writes nothing, even with changes.
        using (store.HoldSaves())
            store.SetInt("money", 5);
        Assert.Equal(1, writes);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_write_guard_that_says_no_fails_the_save_and_leaves_the_file_but_not_the_side_file()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        store.SetInt("rounds", 1);
        Assert.True(store.Save());
        // The guard below captures this variable, not its present text, so setting it to null
        // later changes what the guard answers.
        string? no = "another copy of the game is using the folder";
        store.WriteGuard = () => no;
        var failures = new List<SettingsSaveFailure>();
        store.SaveFailed += failures.Add;

        store.SetInt("rounds", 2);
        using (Log.Capture())
            Assert.False(store.Save());
        Assert.Equal(no, Assert.Single(failures).Reason);
        Assert.Equal(1, SettingsStore.Open(folder.Path).GetInt("rounds"));
        // A side file takes no one's place, so it is written whatever the guard says.
        var side = store.SaveToSideFile();
        Assert.NotNull(side);
        // Open reads only the settings file's own name, so the side file is copied under that name
        // into an empty folder to prove that it can be restored.
        using (var restored = new TempFolder())
        {
            File.Copy(side, restored.File(SettingsStore.FileName));
            Assert.Equal(2, SettingsStore.Open(restored.Path).GetInt("rounds"));
        }

        // The guard is asked anew at each save and its refusal is not remembered by the store. The
        // 2 that could not be saved earlier is written now without being set again.
        no = null;
        Assert.True(store.Save());
        Assert.Equal(2, SettingsStore.Open(folder.Path).GetInt("rounds"));
    }

    [Fact]
    public void Values_the_game_sets_aside_join_the_list_and_are_announced()
    {
        var store = SettingsStore.InMemory();
        var heard = new List<string>();
        store.ValueKeptAside += heard.Add;
        store.NoteKeptAside("GyroSens_unreadable_1");
        Assert.Equal(["GyroSens_unreadable_1"], store.KeptAside);
        Assert.Equal(["GyroSens_unreadable_1"], heard);

        var world = new World();
        var told = new List<string>();
        world.SettingsKeptAside += told.Add;
        world.Settings.NoteKeptAside("in the first store");
        // The listener was added to the world, not to a store, so it has to go on hearing notices
        // after the store is swapped.
        world.Settings = store;
        store.NoteKeptAside("in the second");
        Assert.Equal(["in the first store", "in the second"], told);
    }
}
