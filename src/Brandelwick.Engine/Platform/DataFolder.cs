namespace Brandelwick.Engine;

/// <summary>Where a run keeps its files: --data-dir, else $XDG_DATA_HOME/Brandelwick, else ~/.local/share/Brandelwick.</summary>
public static class DataFolder
{
    public static string Resolve(string? dataDirOption)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Brandelwick");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Brandelwick");
    }
}
