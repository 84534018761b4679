/*
 * Checks FileStore on a real temporary folder. Atomic writes go to a temporary file that is then
 * renamed over the target, so the tests look at both the target's content and the folder's
 * listing: a failure must leave the old target and no extra file. The plain read, copy, exists and
 * delete calls are covered too.
 */
using System.Text;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Storage;

public class FileStoreTests
{
    [Fact]
    public void Writer_failing_half_way_keeps_the_old_file_and_leaves_no_temp_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("SaveFile.txt");
        FileStore.WriteAllTextAtomic(path, "old content");

        var e = Assert.Throws<InvalidOperationException>(() => FileStore.WriteAtomic(path, s =>
        {
            // Bytes are already written when the callback throws, so there is partial output to
            // discard. The exception must reach the caller unchanged.
            s.Write(Encoding.UTF8.GetBytes(new string('x', 100_000)));
            throw new InvalidOperationException("disk pulled");
        }));

        Assert.Equal("disk pulled", e.Message);
        Assert.Equal("old content", FileStore.ReadAllText(path));
        Assert.Equal(new[] { "SaveFile.txt" }, dir.Entries());
    }

    [Fact]
    public void A_failed_rename_removes_the_temp_file()
    {
        using var dir = new TempFolder();
        var target = dir.File("SaveFile.txt");
        Directory.CreateDirectory(target); // a folder where the file should go: the rename fails
        Assert.ThrowsAny<IOException>(() => FileStore.WriteAllTextAtomic(target, "new"));
        // The one entry left is the blocking folder itself; the temporary file is gone.
        Assert.Equal(new[] { "SaveFile.txt" }, dir.Entries());
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void Writes_replace_the_whole_file_and_create_missing_folders()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "sub", "data.bin");
        FileStore.WriteAtomic(path, new byte[] { 1, 2, 3, 4, 5 });
        // Shorter than the first write on purpose: overwriting in place would leave 9, 2, 3, 4, 5.
        FileStore.WriteAtomic(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, FileStore.ReadAllBytes(path));

        FileStore.WriteAllTextAtomic(path, "Привет");
        var bytes = FileStore.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal("Привет", FileStore.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Copy_exists_and_delete()
    {
        using var dir = new TempFolder();
        var path = dir.File("SaveFile.txt");
        Assert.False(FileStore.Exists(path));
        // Deleting a missing file returns false and does not throw.
        Assert.False(FileStore.Delete(path));
        FileStore.WriteAllTextAtomic(path, "{broken");
        FileStore.Copy(path, path + ".damaged");
        Assert.Equal("{broken", FileStore.ReadAllText(path + ".damaged"));
        Assert.True(FileStore.Delete(path));
        Assert.False(FileStore.Exists(path));
        Assert.True(FileStore.Exists(path + ".damaged"));
    }
}
