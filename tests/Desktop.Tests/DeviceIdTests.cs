/*
 * Checks that the device id is kept in a file in the data folder and read back from there, and
 * that an id is still given when the folder cannot be used.
 */
using Pilgrimage.Desktop.Storage;
using Pilgrimage.Platform.Logging;

namespace Pilgrimage.Desktop.Tests;

public sealed class DeviceIdTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Folder => _temp["data"];

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_id_is_made_once_per_data_folder_and_an_empty_file_gets_a_new_one()
    {
        var first = DeviceId.LoadOrCreate(Folder);
        Assert.Equal(first, DeviceId.LoadOrCreate(Folder));
        Assert.NotEqual(first, DeviceId.LoadOrCreate(Folder + "-other"));
        Directory.Delete(Folder + "-other", recursive: true);
        // The id file must be the only one in the folder, so a leftover helper file would fail
        // here.
        Assert.Equal([DeviceId.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName));

        // Only white space counts as empty, so the id is made anew and written over it.
        File.WriteAllText(Path.Combine(Folder, DeviceId.FileName), "  \n");
        var renewed = DeviceId.LoadOrCreate(Folder);
        Assert.NotEqual(first, renewed);
        Assert.Equal(renewed, File.ReadAllText(Path.Combine(Folder, DeviceId.FileName)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gives_a_warning_not_a_crash()
    {
        // A file under the folder's name keeps the folder from being created.
        File.WriteAllText(Folder, "a file where the folder should be");
        try
        {
            var log = new GameLog();
            Assert.Matches("^[0-9a-f]{32}$", DeviceId.LoadOrCreate(Folder, log));
            Assert.Contains("Could not keep the device id", log.Entries.Single().Message, StringComparison.Ordinal);
        }
        finally { File.Delete(Folder); }
    }
}
