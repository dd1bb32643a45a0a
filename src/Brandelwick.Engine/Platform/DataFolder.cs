namespace Brandelwick.Engine;

/// <summary>Where a run keeps its files: the folder asked for, else $XDG_DATA_HOME/APP, else ~/.local/share/APP.</summary>
public static class DataFolder
{
    public static string Resolve(string? dataDirOption, string appFolder)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.GetFullPath(dataDirOption);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolder);
    }
}
