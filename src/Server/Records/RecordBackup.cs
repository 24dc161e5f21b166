using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Pilgrimage.Server.Records;

/// <summary>The "backup FILE" command: copies the records of a data folder while a server may be using them.</summary>
internal static class RecordBackup
{
    /// <summary>Runs the backup; the exit code (0 done, 1 failed) with what happened written to the writers.</summary>
    public static int Run(string dataFolder, string file, RecordLimits limits, TextWriter output, TextWriter error)
    {
        var database = Path.Combine(dataFolder, SqliteRecordStore.FileName);
        if (!File.Exists(database))
        {
            error.WriteLine($"No records to back up: {database} does not exist (name the server's folder with --data)");
            return 1;
        }

        if (string.Equals(Path.GetFullPath(file), Path.GetFullPath(database), StringComparison.Ordinal))
        {
            error.WriteLine("The backup must go to another file than the records themselves");
            return 1;
        }

        try
        {
            new SqliteRecordStore(dataFolder, limits, NullLogger.Instance).BackUp(file);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("The backup failed: " + ex.Message);
            return 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }

        output.WriteLine($"Backed up {database} to {Path.GetFullPath(file)}");
        return 0;
    }
}
