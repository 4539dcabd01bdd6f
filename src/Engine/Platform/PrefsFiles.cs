using System.Runtime.InteropServices;

namespace Megastomp.Engine;

/// <summary>What sits at a path, found without opening it (a FIFO opened for reading would block).</summary>
public enum EntryKind { Missing, RegularFile, Directory, Fifo, Device, Socket, Other }

/// <summary>
/// The file operations of the save store. Tests derive from it to inject faults (a full disk, a
/// clash with another program) into an otherwise real file system.
/// </summary>
public class PrefsFiles
{
    /// <summary>The kind of entry at <paramref name="path"/>, following symbolic links.</summary>
    public virtual EntryKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // The runtime's own native layer reports the file type bits without opening the file.
            var buffer = new byte[512];
            try
            {
                // Nothing there, or a link that leads nowhere (replacing the link is safe).
                if (NativeStat(path, buffer) != 0) return EntryKind.Missing;
                int type = BitConverter.ToInt32(buffer, 4) & 0xF000;
                return type switch
                {
                    0x8000 => EntryKind.RegularFile,
                    0x4000 => EntryKind.Directory,
                    0x1000 => EntryKind.Fifo,
                    0x2000 or 0x6000 => EntryKind.Device,
                    0xC000 => EntryKind.Socket,
                    _ => EntryKind.Other,
                };
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (System.IO.Directory.Exists(path)) return EntryKind.Directory;
        return File.Exists(path) ? EntryKind.RegularFile : EntryKind.Missing;
    }

    /// <summary>
    /// Where a symbolic link at <paramref name="path"/> leads in the end, links after links followed;
    /// null when <paramref name="path"/> is no link. Throws <see cref="IOException"/> for a loop.
    /// </summary>
    public virtual string? FinalLinkTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null) return null;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? throw new IOException("the link cannot be followed");
    }

    /// <summary>Whether anything at all is at <paramref name="path"/>, a dangling link included.</summary>
    public virtual bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget is not null || System.IO.Directory.Exists(path);
    }

    /// <summary>The regular files (not links) in <paramref name="directory"/> whose names match <paramref name="pattern"/>.</summary>
    public virtual IEnumerable<string> RegularFiles(string directory, string pattern)
    {
        foreach (var info in new DirectoryInfo(directory).EnumerateFiles(pattern))
            if (info.LinkTarget is null && (info.Attributes & FileAttributes.ReparsePoint) == 0 && KindOf(info.FullName) == EntryKind.RegularFile)
                yield return info.FullName;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    static extern int NativeStat(string path, [Out] byte[] status);

    /// <summary>Reads at most <paramref name="limit"/> + 1 bytes, so an endless file cannot fill memory.</summary>
    public virtual byte[] Read(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var ms = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while (ms.Length <= limit && (n = fs.Read(chunk, 0, chunk.Length)) > 0) ms.Write(chunk, 0, n);
        return ms.ToArray();
    }

    /// <summary>Creates a new file that did not exist (never through a link) for writing.</summary>
    public virtual Stream CreateNew(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/> in one step.</summary>
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Opens the lock file and holds it so that no other process can open it.</summary>
    public virtual FileStream OpenLock(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
}
