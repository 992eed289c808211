using System;
using System.IO;
using System.Linq;

namespace Tessaloom.Backend.Storage;

/// <summary>
/// The database file on disk: where it really is, who may read it, and the lock that keeps a
/// second service out. Two services on one file would each keep rank indexes in memory that the
/// other's writes leave stale, and two SQLite journals for one file (two names of a hard link)
/// lose writes, so the lock belongs to the file itself, not to the name it was opened by.
/// </summary>
internal static class DatabaseFiles
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The path with every symbolic link in it (folders too) followed, so that all names of a file meet at one path.</summary>
    public static string ResolveLinks(string path)
    {
        string full = Path.GetFullPath(path);
        for (int hops = 0; hops < 40; hops++)
        {
            string root = Path.GetPathRoot(full) ?? "";
            string[] parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            string? followed = null;
            for (int i = 0; i < parts.Length && followed is null; i++)
            {
                string next = Path.Combine(current, parts[i]);
                string? target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }
                string resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                followed = Path.GetFullPath(Path.Combine(parts[(i + 1)..].Prepend(resolved).ToArray()));
            }
            if (followed is null)
                return full;
            full = followed;
        }
        throw new StoreException($"The database path '{path}' goes through too many symbolic links.");
    }

    /// <summary>Creates the folder when missing, for the owner only (the player's data; the operator's database).</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Each missing level is made here: the framework would give the levels above the last one the default permissions.
        string? parent = Path.GetDirectoryName(folder);
        if (!string.IsNullOrEmpty(parent))
            CreateFolder(parent);
        Directory.CreateDirectory(folder, OwnerFolder);
    }

    /// <summary>
    /// Takes the service's hold on the database: an exclusive lock on "db.lock" beside the real
    /// path, and on Linux an exclusive lock (flock) on the database file itself, which every name
    /// of the file shares, symbolic link or hard link. SQLite's own locks (fcntl) are separate from
    /// flock on Linux, so it works on the file as before. A missing database is created empty for
    /// the owner only; SQLite gives its -wal and -shm files the database's permissions.
    /// </summary>
    public static IDisposable Lock(string databasePath)
    {
        FileStream? lockFile = null;
        FileStream? database = null;
        try
        {
            lockFile = OpenExclusive(databasePath + ".lock");
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    database = OpenExclusive(databasePath);
                }
                catch (UnauthorizedAccessException e)
                {
                    // The folder took the lock file: it is the database file itself that cannot be written.
                    throw new StoreException($"Cannot write the database file '{databasePath}': {e.Message}", e);
                }
            }
            else if (!OperatingSystem.IsWindows() && !File.Exists(databasePath))
                new FileStream(databasePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }).Dispose();
            return new Hold(lockFile, database);
        }
        catch (StoreException)
        {
            lockFile?.Dispose();
            throw;
        }
        catch (UnauthorizedAccessException e)
        {
            lockFile?.Dispose();
            throw new StoreException($"Cannot write in the database folder '{Path.GetDirectoryName(databasePath)}': {e.Message}", e);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            lockFile?.Dispose();
            throw new StoreException($"The database '{databasePath}' is in use by another running service ({e.Message}).", e);
        }
    }

    private static FileStream OpenExclusive(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        return new FileStream(path, options);
    }

    private sealed class Hold : IDisposable
    {
        private readonly FileStream _lockFile;
        private readonly FileStream? _database;

        public Hold(FileStream lockFile, FileStream? database)
        {
            _lockFile = lockFile;
            _database = database;
        }

        /// <summary>Only after SQLite has closed the file: closing a descriptor of it would drop SQLite's own locks of this process.</summary>
        public void Dispose()
        {
            _database?.Dispose();
            _lockFile.Dispose();
        }
    }
}
