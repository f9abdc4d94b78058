using Engine.Settings;

namespace Engine.Tests.Settings;

public class DataFolderLockTests
{
    [Fact]
    public void One_holder_per_folder_and_the_folder_is_free_again_once_released()
    {
        using var folder = new TempFolder();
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
}
