using System.Diagnostics;

namespace Brandelwick.TestSupport;

/// <summary>
/// Real folders that misbehave: a small file system that can be filled, and a read-only folder. A small file
/// system needs a mount (Linux, as root); a read-only folder needs either an ordinary user (permissions) or
/// that same mount (as root permissions do not bite, but a read-only file system does).
/// </summary>
public static class TestFolders
{
    private static readonly Lazy<string?> s_mountProblem = new(ProbeMount);
    private static readonly Lazy<bool> s_root = new(() => !OperatingSystem.IsWindows() && Run("id", "-u").Output.Trim() == "0");

    public static bool IsRoot => s_root.Value;

    /// <summary>Why no small file system can be mounted here; null when one can.</summary>
    public static string? MountProblem => s_mountProblem.Value;

    /// <summary>Why no read-only folder can be made here; null when one can.</summary>
    public static string? ReadOnlyProblem =>
        OperatingSystem.IsWindows() ? "read-only folders are made with POSIX permissions or mounts"
        : IsRoot && MountProblem != null ? "running as root, where folder permissions do not bite, and " + MountProblem
        : null;

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux()) return "small file systems are mounted on Linux only";
        if (!IsRoot) return "mounting a small file system needs root";
        var dir = Directory.CreateTempSubdirectory("bw-mount-probe-").FullName;
        try
        {
            var mount = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
            if (mount.Code != 0) return "mount refused a small tmpfs: " + mount.Output.Trim();
            Run("umount", dir);
            return null;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A tmpfs of a few kilobytes mounted on a fresh folder, with a filler file that takes all its space.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    public SmallDisk(int kilobytes = 256)
    {
        Path = Directory.CreateTempSubdirectory("bw-disk-").FullName;
        var mount = TestFolders.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0777", "tmpfs", Path);
        if (mount.Code != 0) throw new InvalidOperationException("Could not mount a small file system: " + mount.Output);
        _filler = System.IO.Path.Combine(Path, "filler");
    }

    public string Path { get; }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var s = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1);
        var block = new byte[4096];
        try
        {
            while (true) s.Write(block);
        }
        catch (IOException) { }
        // The last partial block: fill byte by byte so not even a small file fits.
        try
        {
            while (true) s.WriteByte(0);
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(_filler);

    /// <summary>Remounts it read-only (a read-only file system binds root too).</summary>
    public void MakeReadOnly()
    {
        var r = TestFolders.Run("mount", "-o", "remount,ro", Path);
        if (r.Code != 0) throw new InvalidOperationException("Could not remount read-only: " + r.Output);
    }

    public void Dispose()
    {
        TestFolders.Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A folder the game cannot write to, filled first by the test: a read-only mount as root, permissions otherwise.</summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly SmallDisk? _disk;

    public ReadOnlyFolder(Action<string>? fill = null)
    {
        if (TestFolders.IsRoot)
        {
            _disk = new SmallDisk();
            Path = _disk.Path;
            fill?.Invoke(Path);
            _disk.MakeReadOnly();
        }
        else
        {
            Path = Directory.CreateTempSubdirectory("bw-readonly-").FullName;
            fill?.Invoke(Path);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public string Path { get; }

    public void Dispose()
    {
        if (_disk != null)
        {
            _disk.Dispose();
            return;
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(Path, recursive: true);
    }
}

public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    public NeedsSmallDiskFactAttribute()
    {
        if (TestFolders.MountProblem is { } p) Skip = "Needs a small file system to fill: " + p;
    }
}

public sealed class NeedsSmallDiskTheoryAttribute : TheoryAttribute
{
    public NeedsSmallDiskTheoryAttribute()
    {
        if (TestFolders.MountProblem is { } p) Skip = "Needs a small file system to fill: " + p;
    }
}

public sealed class NeedsReadOnlyFolderFactAttribute : FactAttribute
{
    public NeedsReadOnlyFolderFactAttribute()
    {
        if (TestFolders.ReadOnlyProblem is { } p) Skip = "Needs a read-only folder: " + p;
    }
}

public sealed class NeedsReadOnlyFolderTheoryAttribute : TheoryAttribute
{
    public NeedsReadOnlyFolderTheoryAttribute()
    {
        if (TestFolders.ReadOnlyProblem is { } p) Skip = "Needs a read-only folder: " + p;
    }
}
